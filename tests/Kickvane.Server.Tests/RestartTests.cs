using Kickvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kickvane.Server.Tests;

public sealed class RestartTests
{
    [Fact]
    public async Task A_restarted_server_keeps_accounts_matches_tokens_and_its_upload_key()
    {
        var fixture = new ServerFixture();
        await fixture.InitializeAsync();
        var alice = await fixture.RegisteredAsync();
        var bob = await fixture.GuestAsync();
        var match = await Play.StartedMatchAsync(alice, bob);
        var (_, path) = await alice.Api.GetAsync("users/imageUploadPath");
        var signed = path["signedRequest"]!.GetValue<string>();
        await fixture.Server.StopAsync();

        // Same data folder, new process state, new port: the schema is found up to date and reused.
        var again = await KickvaneServer.StartAsync(new ServerOptions
        {
            Port = 0,
            DataFolder = fixture.Folder,
            DatabasePath = fixture.Options.DatabasePath,
            LogToConsole = false,
            Clock = fixture.Clock,
        });
        try
        {
            var oldBase = fixture.Server.BaseUrl;
            var api = new Api(again.BaseUrl, alice.Token);
            var (status, home) = await api.GetAsync("matches/home");
            Assert.Equal(200, status);
            Assert.Equal(match.Id(), Assert.Single(home["match_lists"]!["active_my_turn"]!.AsArray())!.Id());
            Assert.Equal(200, (await new Api(again.BaseUrl, null).PostAsync("users/login", new { email = alice.Email, password = alice.Password })).Status);

            var (upload, _) = await Api.PutBytesAsync(signed.Replace(oldBase, again.BaseUrl), Pictures.Jpeg(), "image/jpeg");
            Assert.Equal(200, upload);

            await using var db = new SqliteConnection($"Data Source={fixture.Options.DatabasePath};Mode=ReadOnly;Pooling=False");
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM schema_version";
            Assert.Equal(1L, await cmd.ExecuteScalarAsync());
        }
        finally
        {
            await again.StopAsync();
            Directory.Delete(fixture.Folder, recursive: true);
        }
    }
}
