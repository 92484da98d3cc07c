/*
 * Starts a second server on the folder and database of one that was stopped, and checks that
 * players can go on where they were. Each test builds its state through the fixture's server,
 * stops it, starts another with the same storage options and clock, and then asks the new one with
 * the old tokens. The first test leaves the schema alone, while the second winds it back before
 * the restart so that it must be upgraded. The derived classes choose the database by the fixture
 * they create.
 */
using Kickvane.Server.Data;
using Kickvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kickvane.Server.Tests;

public abstract partial class RestartTests
{
    /// <summary>
    /// Called once in each test, which then initialises and disposes the fixture itself. A fixture
    /// shared between tests would not do, because each test stops its server.
    /// </summary>
    protected abstract ServerFixture NewFixture();

    [SkippableFact]
    public async Task A_restarted_server_keeps_accounts_matches_tokens_and_its_upload_key()
    {
        var fixture = NewFixture();
        await fixture.InitializeAsync();
        fixture.Ready();
        try
        {
            var alice = await fixture.RegisteredAsync();
            var bob = await fixture.GuestAsync();
            var match = await Play.StartedMatchAsync(alice, bob);
            var (_, path) = await alice.Api.GetAsync("users/imageUploadPath");
            var signed = path["signedRequest"]!.GetValue<string>();
            // The first server has to be down before the next one opens the same folder and
            // database.
            await fixture.Server.StopAsync();

            // Same data folder and database, new process state, new port: the schema is found up to date and reused.
            await using var again = await KickvaneServer.StartAsync(new ServerOptions
            {
                Port = 0,
                DataFolder = fixture.Folder,
                DatabaseProvider = fixture.Options.DatabaseProvider,
                DatabasePath = fixture.Options.DatabasePath,
                ConnectionString = fixture.Options.ConnectionString,
                LogToConsole = false,
                Clock = fixture.Clock,
            });
            // The signed address names the first server's host and port. Port 0 gives the second
            // server a free port of its own, so the base is exchanged below.
            var oldBase = fixture.Server.BaseUrl;
            // The token was issued by the first server and is used here without a new login.
            var api = new Api(again.BaseUrl, alice.Token);
            var (status, home) = await api.GetAsync("matches/home");
            Assert.Equal(200, status);
            Assert.Equal(match.Id(), Assert.Single(home["match_lists"]!["active_my_turn"]!.AsArray())!.Id());
            Assert.Equal(200, (await new Api(again.BaseUrl, null).PostAsync("users/login", new { email = alice.Email, password = alice.Password })).Status);

            // Only the base address changes; the rest of the signed request is the first server's,
            // so a 200 shows that the second accepts what the first signed.
            var (upload, _) = await Api.PutBytesAsync(signed.Replace(oldBase, again.BaseUrl), Pictures.Jpeg(), "image/jpeg");
            Assert.Equal(200, upload);

            await using var db = await again.Services.GetRequiredService<IConnectionFactory>().OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM schema_version";
            // The table holds one row for each schema step, so a step recorded again at the second
            // start would make the count too high.
            Assert.Equal((long)Schema.LatestVersion, Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            // The second server is declared inside the try block, so it is disposed before this
            // runs and no longer uses the folder and database when the fixture cleans up.
            await fixture.DisposeAsync();
        }
    }
}

public abstract partial class RestartTests
{
    [SkippableFact]
    public async Task A_database_from_before_match_versions_is_upgraded_in_place_and_its_matches_play_on()
    {
        var fixture = NewFixture();
        await fixture.InitializeAsync();
        fixture.Ready();
        try
        {
            var alice = await fixture.GuestAsync();
            var bob = await fixture.GuestAsync();
            var match = await Play.StartedMatchAsync(alice, bob);
            // Leaves events for bob to answer after the upgrade; without them the loop below would
            // have nothing to do.
            Assert.Equal(200, (await Play.AttackAsync(alice, match.Id(), Play.Run(match, alice.Id, [0]))).Status);
            var before = await Play.MatchAsync(bob, match.Id());
            Assert.NotEmpty(before.States());
            // The file as a server before the version column left it.
            await Play.SqlAsync(fixture, "ALTER TABLE matches DROP COLUMN version");
            // The version column came in the step before the newest (the finished and challenge lists' indexes).
            await Play.SqlAsync(fixture, "DELETE FROM schema_version WHERE version >= @step", new { step = Schema.LatestVersion - 1 });
            await fixture.Server.StopAsync();

            await using var again = await KickvaneServer.StartAsync(new ServerOptions
            {
                Port = 0,
                DataFolder = fixture.Folder,
                DatabaseProvider = fixture.Options.DatabaseProvider,
                DatabasePath = fixture.Options.DatabasePath,
                ConnectionString = fixture.Options.ConnectionString,
                LogToConsole = false,
                Clock = fixture.Clock,
            });
            var bobThere = new Api(again.BaseUrl, bob.Token);
            var aliceThere = new Api(again.BaseUrl, alice.Token);
            var shown = await Play.MatchAsync(bobThere, match.Id());
            // Compares bob's whole view as text, so a changed value, a missing field or another
            // order of fields fails.
            Assert.Equal(before.ToJsonString(), shown.ToJsonString());
            // Each answer is a write of the match and its events: the next home shows it, through the same server.
            foreach (var open in shown.States().Where(e => e!.Int("tackle_choice") == -1).ToList())
            {
                // A tackle_choice of -1 marks an event without an answer. The list was taken from
                // the view before the first answer, so the loop doesn't depend on the replies.
                var (status, reply) = await bobThere.PutAsync($"match_states/defend/{match.Id()}", new { id = open!.Id(), tackle_choice = 1, tackle_choice_powerup_id = 0 });
                Assert.True(status == 200, reply.ToJsonString());
                // Bob's reply and alice's next read must agree after each answer, so a stale copy
                // of the match would be noticed at the step that left it.
                Assert.Equal(reply["match"]!.States().ToJsonString(), (await Play.MatchAsync(aliceThere, match.Id())).States().ToJsonString());
            }
            Assert.DoesNotContain((await Play.MatchAsync(aliceThere, match.Id())).States(), e => e!.Int("tackle_choice") == -1);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }
}

public sealed class RestartTestsOnSqlite : RestartTests
{
    protected override ServerFixture NewFixture() => new();
}

[RequiresPostgres]
public sealed class RestartTestsOnPostgres : RestartTests
{
    protected override ServerFixture NewFixture() => new PostgresServerFixture();
}
