using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kickvane.Server.Tests.Support;

/// <summary>A database of its own for one test class: a fresh SQLite file, or a fresh PostgreSQL database.</summary>
public abstract class TestDatabase : IAsyncDisposable
{
    /// <summary>Why tests on this database cannot run here, or null when they can.</summary>
    public virtual string? SkipReason => null;

    public abstract Task CreateAsync(string folder);

    public abstract void Configure(ServerOptions options);

    /// <summary>Makes the database stop answering the servers on it, until <see cref="RestoreAsync"/>.</summary>
    public abstract Task InterruptAsync();

    public abstract Task RestoreAsync();

    public abstract ValueTask DisposeAsync();
}

/// <summary>The class's tests need a PostgreSQL server; where there is none they are left out and <see cref="PostgresAvailabilityTests"/> says why.</summary>
public sealed class RequiresPostgresAttribute : Kickvane.TestSupport.Requirements.RequiresAttribute
{
    public override string? Unavailable => PostgresTestDatabase.Unavailable;
}

public sealed class SqliteTestDatabase : TestDatabase
{
    public string Path { get; private set; } = "";

    public override Task CreateAsync(string folder)
    {
        Path = System.IO.Path.Combine(folder, "game.db");
        return Task.CompletedTask;
    }

    public override void Configure(ServerOptions options) => options.DatabasePath = Path;

    private string Away => Path + ".away";

    // The file moves aside and a folder takes its name, so opening it fails until it is moved back.
    public override Task InterruptAsync()
    {
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            File.Delete(Path + suffix);
        }
        File.Move(Path, Away);
        Directory.CreateDirectory(Path);
        return Task.CompletedTask;
    }

    public override Task RestoreAsync()
    {
        Directory.Delete(Path);
        File.Move(Away, Path);
        return Task.CompletedTask;
    }

    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// A database with a random name on the PostgreSQL server named by KICKVANE_TEST_POSTGRES, or else on the test
/// run's own throw-away cluster where PostgreSQL is installed; dropped at the end, so test classes run in
/// parallel without seeing each other's players and matches.
/// </summary>
public sealed class PostgresTestDatabase : TestDatabase
{
    public const string Variable = "KICKVANE_TEST_POSTGRES";

    private static string? Configured => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>The server's connection string; asking for it starts the throw-away cluster when one is needed.</summary>
    public static string? ServerConnectionString =>
        Configured ?? (ThrowAwayPostgres.ServerPrograms is not null ? ThrowAwayPostgres.Instance.ConnectionString : null);

    public static string? Unavailable => Configured is null && ThrowAwayPostgres.ServerPrograms is null
        ? $"PostgreSQL is not installed (Debian package postgresql) and {Variable} names no server where databases may be created"
        : null;

    public override string? SkipReason => Unavailable;

    public string Name { get; } = "kickvane_test_" + Guid.NewGuid().ToString("N");

    /// <summary>Connects to this test's own database.</summary>
    public string ConnectionString { get; private set; } = "";

    public override async Task CreateAsync(string folder)
    {
        await using (var admin = new NpgsqlConnection(ServerConnectionString))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{Name}\"", admin);
            await create.ExecuteNonQueryAsync();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(ServerConnectionString)
        {
            Database = Name,
            // Many test classes share one server; keep each one's pool small.
            MaxPoolSize = 30,
        }.ConnectionString;
    }

    public override void Configure(ServerOptions options)
    {
        options.DatabaseProvider = "postgres";
        options.ConnectionString = ConnectionString;
    }

    // New sessions are refused and the open ones ended, as when the database server goes away.
    public override Task InterruptAsync() => AdminAsync(
        $"ALTER DATABASE \"{Name}\" ALLOW_CONNECTIONS false",
        $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{Name}'");

    public override Task RestoreAsync() => AdminAsync($"ALTER DATABASE \"{Name}\" ALLOW_CONNECTIONS true");

    private static async Task AdminAsync(params string[] statements)
    {
        await using var admin = new NpgsqlConnection(ServerConnectionString);
        await admin.OpenAsync();
        foreach (var sql in statements)
        {
            await using var command = new NpgsqlCommand(sql, admin);
            await command.ExecuteNonQueryAsync();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        if (ConnectionString.Length == 0)
        {
            return;
        }
        await using var admin = new NpgsqlConnection(ServerConnectionString);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{Name}\" WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }
}
