using Dapper;
using Kickvane.Server.Data;
using Kickvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kickvane.Server.Tests;

/// <summary>
/// A SQLite server copies its write-ahead log back into the database off the write turn, on a connection of its
/// own, and lets go of the file when it stops.
/// </summary>
public sealed class WalCheckpointTests
{
    private const int Rounds = 60;
    private const int BlobBytes = 200 * 1024;

    // Each write turn replaces a few large rows, so every commit adds some fifty pages to the log.
    private static async Task WriteAsync(SqliteConnectionFactory db, int round)
    {
        await using var c = await db.OpenAsync();
        using var turn = await db.EnterWriteAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        await c.ExecuteAsync("INSERT OR REPLACE INTO ballast (id, b) VALUES (@id, randomblob(@bytes))", new { id = round % 4, bytes = BlobBytes }, tx);
        await tx.CommitAsync();
    }

    private static async Task<SqliteConnectionFactory> WithBallastAsync(ServerFixture server)
    {
        var db = (SqliteConnectionFactory)server.Server.Services.GetRequiredService<IConnectionFactory>();
        await using var c = await db.OpenAsync();
        using var turn = await db.EnterWriteAsync();
        await c.ExecuteAsync("CREATE TABLE ballast (id INTEGER PRIMARY KEY, b BLOB)");
        return db;
    }

    // A server of the test's own (it is stopped or its files let go of), with the ballast table, and its database file.
    private static async Task OnOwnServerAsync(Func<ServerFixture, SqliteConnectionFactory, string, Task> test)
    {
        var server = new ServerFixture();
        await server.InitializeAsync();
        try
        {
            await test(server, await WithBallastAsync(server), server.Options.ResolvedDatabaseFile()!);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [SkippableFact]
    public Task A_stream_of_writes_keeps_the_log_short_though_the_writers_own_checkpoint_is_far_away() => OnOwnServerAsync(async (_, db, file) =>
    {
        int pageSize;
        await using (var c = await db.OpenAsync())
        {
            Assert.Equal(WalCheckpoints.WriterBound, await c.ExecuteScalarAsync<int>("PRAGMA wal_autocheckpoint"));
            pageSize = await c.ExecuteScalarAsync<int>("PRAGMA page_size");
        }
        var written = (long)Rounds * BlobBytes;
        // Left to the writers, the log would hold all of it: their checkpoint comes only at many times this.
        Assert.True(written < (long)WalCheckpoints.WriterBound * pageSize / 2);

        for (var round = 0; round < Rounds; round++)
        {
            await WriteAsync(db, round);
            await Task.Delay(10);
        }

        // The log file never shrinks, so its length is the most it ever held.
        var log = new FileInfo(file + "-wal").Length;
        Assert.True(log < written / 2, $"the log grew to {log} bytes of {written} written");
    });

    [SkippableFact]
    public async Task A_stopped_server_checkpoints_no_more_and_holds_its_database_file_open_nowhere()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "open files are read from /proc");
        await OnOwnServerAsync(async (server, db, file) =>
        {
            for (var round = 0; round < 5; round++)
            {
                await WriteAsync(db, round);
                // Long enough for the loop to have opened its connection and copied.
                await Task.Delay(150);
            }
            Assert.NotEmpty(OpenFiles(file));

            await server.Server.StopAsync();
            Assert.Empty(OpenFiles(file));

            // A write turn that ends after the stop (a request still finishing) must not bring the loop back.
            using (await db.EnterWriteAsync())
            {
            }
            await Task.Delay(500);
            Assert.Empty(OpenFiles(file));
        });
    }

    [SkippableFact]
    public async Task Files_let_go_of_while_a_round_is_due_stay_closed_until_the_next_write()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "open files are read from /proc");
        await OnOwnServerAsync(async (_, db, file) =>
        {
            await WriteAsync(db, 0);
            await Task.Delay(300);
            // A round falls due with this write; the files are let go of before it runs, as before moving the file.
            await WriteAsync(db, 1);
            db.ReleaseFiles();
            await Task.Delay(300);
            Assert.Empty(OpenFiles(file));
        });
    }

    // With the short interval the first write's round has run before the files are let go of; with the long one it is
    // still due, and the write made once the file has gone comes while it waits.
    [Theory]
    [InlineData(20)]
    [InlineData(300)]
    public async Task A_checkpoint_that_fails_is_logged_once_and_tried_again_until_the_file_is_back(int intervalMs)
    {
        var folder = Directory.CreateTempSubdirectory("kickvane-checkpoints-").FullName;
        var file = Path.Combine(folder, "game.db");
        var logs = new CapturingLoggerProvider();
        var db = SqliteConnectionFactory.ForFile(file);
        try
        {
            await Schema.MigrateAsync(db);
            await using (var c = await db.OpenAsync())
            {
                await c.ExecuteAsync("CREATE TABLE ballast (id INTEGER PRIMARY KEY, b BLOB)");
            }
            db.StartCheckpoints(logs.CreateLogger("checkpoints"), TimeSpan.FromMilliseconds(intervalMs));
            await WriteAsync(db, 0);
            await Task.Delay(100);

            db.ReleaseFiles();
            File.Move(file, file + ".away");
            // A write turn taken while the file is gone sets a round going; the round fails, and so do its retries.
            using (await db.EnterWriteAsync())
            {
            }
            await Task.Delay(1200);
            var failures = logs.Lines.Where(l => l.StartsWith(nameof(LogLevel.Warning), StringComparison.Ordinal)).ToList();
            Assert.Single(failures);
            Assert.Contains(file, failures[0]);
            Assert.False(File.Exists(file), "the loop made a new database file where the old one had gone");

            File.Move(file + ".away", file);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!logs.AllText.Contains("work again") && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
            Assert.Contains("work again", logs.AllText);
            Assert.Single(logs.Lines, l => l.StartsWith(nameof(LogLevel.Warning), StringComparison.Ordinal));
        }
        finally
        {
            await db.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>This process's open descriptors on the database or its -wal and -shm files.</summary>
    private static List<string> OpenFiles(string database)
    {
        var names = new[] { database, database + "-wal", database + "-shm" };
        var open = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && names.Contains(target.Replace(" (deleted)", "")))
                {
                    open.Add(target);
                }
            }
            catch (IOException)
            {
                // Closed while being looked at.
            }
        }
        return open;
    }
}
