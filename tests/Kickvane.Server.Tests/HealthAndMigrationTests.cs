/*
 * Runs real servers against a database the test can interrupt and restore, to check what the
 * health endpoint answers, and starts several servers at once to check that the schema is applied
 * once. xUnit builds a new instance for each test, so each has its own folder and database.
 * InitializeAsync creates both, StartAsync adds servers on top of them, and DisposeAsync takes
 * everything down in the opposite order.
 */
using System.Text.Json.Nodes;
using Kickvane.Server.Data;
using Kickvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kickvane.Server.Tests;

/// <summary>What the operator and the load balancer see: the health endpoint, and servers starting together on one database.</summary>
public abstract class HealthAndMigrationTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kickvane-health-tests", Guid.NewGuid().ToString("N"));
    private readonly TestDatabase database;
    private readonly List<ServerHandle> servers = [];

    protected HealthAndMigrationTests(TestDatabase database)
    {
        // Skips before any folder or database is created, with the reason the database itself
        // gives.
        Skip.If(database.SkipReason is not null, database.SkipReason);
        this.database = database;
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        await database.CreateAsync(folder);
    }

    public async Task DisposeAsync()
    {
        // Servers stop first because they still hold connections to the database and files in the
        // folder that are removed next.
        foreach (var server in servers)
        {
            await server.StopAsync();
        }
        await database.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private async Task<ServerHandle> StartAsync()
    {
        // Port 0 gives each server a free port of its own, while the folder and database are the
        // same for all servers of a test.
        var options = new ServerOptions { Port = 0, DataFolder = folder, LogToConsole = false, PasswordHashIterations = 1000 };
        RoomyLimits.Apply(options.RateLimits);
        database.Configure(options);
        var server = await KickvaneServer.StartAsync(options);
        // Several starts can finish at the same time on different threads, and List is not made
        // for concurrent adds.
        lock (servers)
        {
            servers.Add(server);
        }
        return server;
    }

    private static async Task<(int Status, JsonNode Body)> HealthAsync(ServerHandle server) => await new Api(server.BaseUrl, null).GetAsync("health");

    /// <summary>
    /// Asks up to 101 times with 50 ms between, about five seconds plus the calls. It returns the
    /// last reply whatever its status, so the caller still has to assert it.
    /// </summary>
    private static async Task<(int Status, JsonNode Body)> HealthUntilAsync(ServerHandle server, int status)
    {
        for (var attempt = 0; ; attempt++)
        {
            var reply = await HealthAsync(server);
            if (reply.Status == status || attempt == 100)
            {
                return reply;
            }
            await Task.Delay(50);
        }
    }

    [SkippableFact]
    public async Task Health_is_ok_while_the_database_answers_503_while_it_does_not_and_ok_again_after()
    {
        var server = await StartAsync();
        var (status, body) = await HealthAsync(server);
        Assert.Equal(200, status);
        Assert.Equal("""{"database":"ok"}""", body.ToJsonString());

        // A SQLite file can only be taken away once the server has let go of it (its pool keeps connections open).
        (server.Services.GetRequiredService<IConnectionFactory>() as SqliteConnectionFactory)?.ReleaseFiles();
        await database.InterruptAsync();
        var (down, downBody) = await HealthUntilAsync(server, 503);
        Assert.Equal(503, down);
        Assert.Equal("""{"database":"unavailable"}""", downBody.ToJsonString());

        await database.RestoreAsync();
        Assert.Equal(200, (await HealthUntilAsync(server, 200)).Status);
        // Creating an account needs the database, so this shows real work resuming and not just
        // the health answer.
        Assert.Equal(200, (await new Api(server.BaseUrl, null).GetAsync("users/newAccount")).Status);
    }

    [SkippableFact]
    public async Task Servers_starting_at_once_on_a_new_database_apply_the_schema_once_and_all_serve()
    {
        var started = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => StartAsync()));

        await using (var c = await started[0].Services.GetRequiredService<IConnectionFactory>().OpenAsync())
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*), MIN(version), MAX(version) FROM schema_version";
            await using var reader = await cmd.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            // A count equal to the highest version, starting from 1, means no step was recorded
            // twice: with three versions, a repeated one would make the count 4. Convert absorbs
            // the different integer types the two engines return.
            Assert.Equal(((long)Schema.LatestVersion, 1L, (long)Schema.LatestVersion), (Convert.ToInt64(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)), Convert.ToInt64(reader.GetValue(2))));
        }
        var (_, guest) = await new Api(started[0].BaseUrl, null).GetAsync("users/newAccount");
        foreach (var server in started)
        {
            Assert.Equal(200, (await HealthAsync(server)).Status);
            // The token came from the first server; the others accept it because they share the
            // database.
            Assert.Equal(200, (await new Api(server.BaseUrl, guest["token"]!.GetValue<string>()).GetAsync("matches/home")).Status);
        }
    }
}

public sealed class HealthAndMigrationTestsOnSqlite() : HealthAndMigrationTests(new SqliteTestDatabase());

[RequiresPostgres]
public sealed class HealthAndMigrationTestsOnPostgres() : HealthAndMigrationTests(new PostgresTestDatabase());
