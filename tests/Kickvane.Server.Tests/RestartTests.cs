using Kickvane.Server.Data;
using Kickvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kickvane.Server.Tests;

public abstract class RestartTests
{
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
            var oldBase = fixture.Server.BaseUrl;
            var api = new Api(again.BaseUrl, alice.Token);
            var (status, home) = await api.GetAsync("matches/home");
            Assert.Equal(200, status);
            Assert.Equal(match.Id(), Assert.Single(home["match_lists"]!["active_my_turn"]!.AsArray())!.Id());
            Assert.Equal(200, (await new Api(again.BaseUrl, null).PostAsync("users/login", new { email = alice.Email, password = alice.Password })).Status);

            var (upload, _) = await Api.PutBytesAsync(signed.Replace(oldBase, again.BaseUrl), Pictures.Jpeg(), "image/jpeg");
            Assert.Equal(200, upload);

            await using var db = await again.Services.GetRequiredService<IConnectionFactory>().OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM schema_version";
            Assert.Equal((long)Schema.LatestVersion, Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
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
