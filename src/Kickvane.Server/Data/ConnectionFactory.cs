using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kickvane.Server.Data;

/// <summary>Opens connections to the server's database; one implementation per database engine.</summary>
public interface IConnectionFactory
{
    SqlDialect Dialect { get; }
    Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default);

    /// <summary>A connection made anew rather than taken from a pool, to find out whether the database answers now.</summary>
    Task<DbConnection> OpenNewAsync(CancellationToken cancellationToken = default) => OpenAsync(cancellationToken);

    /// <summary>A connection for the queue of writers that take turns (see <c>WriteQueue</c>): one from the pool, as a rule.</summary>
    Task<DbConnection> OpenWriterAsync() => OpenAsync();

    /// <summary>
    /// Waits for this process's turn to write, for engines that allow one writer at a time; queueing
    /// here is cheaper and fairer than letting transactions collide on the database lock.
    /// </summary>
    ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancellationToken = default);
}

public sealed class SqliteConnectionFactory : IConnectionFactory, IAsyncDisposable
{
    static SqliteConnectionFactory()
    {
        SQLitePCL.Batteries_V2.Init();
        // Both must come before the library opens its first connection; once it has, SQLite refuses them and
        // nothing changes (see KeepsMemoryStatistics).
        // A connection serves one request at a time, as every ADO.NET connection does, so SQLite need not lock
        // it around each call; it did, twice for every column read, a tenth of a home request's time.
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MULTITHREAD);
        // SQLite counts every allocation under one process-wide mutex unless told not to, and every thread of
        // a busy server then queues on it.
        statisticsOff = SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0) == SQLitePCL.raw.SQLITE_OK;
    }

    private static readonly bool statisticsOff;

    /// <summary>
    /// Whether SQLite still counts its allocations in this process: something else in the process opened a SQLite
    /// connection before the first server did, so turning the counting off came too late. Asked once a connection
    /// has been used; SQLite's count of memory in use then stays at nought only when nothing is counted.
    /// </summary>
    public static bool KeepsMemoryStatistics => !statisticsOff || SQLitePCL.raw.sqlite3_memory_used() > 0;

    public SqliteConnectionFactory(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString);
        if (!string.IsNullOrEmpty(builder.DataSource) && builder.DataSource != ":memory:" && builder.Mode != SqliteOpenMode.Memory)
        {
            var file = Path.GetFullPath(builder.DataSource);
            KeepToOwner(file);
            checkpoints = new WalCheckpoints(file);
        }
        sessions = new(() => Pool(builder));
    }

    private SqliteConnectionFactory(FileInfo file)
    {
        DatabaseFile = file.FullName;
        KeepToOwner(DatabaseFile);
        checkpoints = new WalCheckpoints(DatabaseFile);
        // The driver's connection strings go through a general parser that costs a few megabytes the first time it
        // runs; a server that starts with nothing to answer yet makes its string, and its first connection, at its
        // first request. Until then the schema is brought up through SQLite itself (see Schema).
        sessions = new(() => Pool(new SqliteConnectionStringBuilder { DataSource = DatabaseFile }));
    }

    /// <summary>A factory for the database in <paramref name="path"/>, made when first opened.</summary>
    public static SqliteConnectionFactory ForFile(string path) => new(new FileInfo(path));

    /// <summary>The database file, when the factory was made for one rather than from a connection string.</summary>
    public string? DatabaseFile { get; }

    private readonly Lazy<SqliteSessionPool> sessions;

    // Null for a database in memory, which has no log to copy.
    private readonly WalCheckpoints? checkpoints;

    // Connections are pooled here, set up once and kept open with their compiled statements. Their own automatic
    // checkpoint only bounds the log; the copying is done off the write turn (see StartCheckpoints).
    private SqliteSessionPool Pool(SqliteConnectionStringBuilder connection)
    {
        connection.Pooling = false;
        connection.DefaultTimeout = 30;
        var setup = checkpoints is null ? Dialect.ConnectionSetup : $"{Dialect.ConnectionSetup} PRAGMA wal_autocheckpoint = {WalCheckpoints.WriterBound};";
        return new SqliteSessionPool(connection.ToString(), setup);
    }

    /// <summary>
    /// Starts copying the write-ahead log back into the database file on a connection of its own, a short while
    /// after each write turn, until the factory is disposed. A server starts it once it is up.
    /// </summary>
    public void StartCheckpoints(ILogger logger) => StartCheckpoints(logger, WalCheckpoints.DefaultInterval);

    internal void StartCheckpoints(ILogger logger, TimeSpan interval) => checkpoints?.Start(logger, interval);

    /// <summary>
    /// The database file is made 0600 before SQLite first opens it, and SQLite gives its -wal and -shm files
    /// the mode of the database; files left wider by an older server are narrowed. A folder made here is 0700.
    /// </summary>
    private static void KeepToOwner(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            OwnerOnly.Folder(folder);
        }
        if (!File.Exists(path))
        {
            try
            {
                using (OwnerOnly.Create(path + ".new"))
                {
                }
                File.Move(path + ".new", path, overwrite: false);
            }
            catch (IOException)
            {
                // Another server on the same file made it first.
                File.Delete(path + ".new");
            }
        }
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            OwnerOnly.File(path + suffix);
        }
    }

    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqlDialect Dialect { get; } = new SqliteDialect();

    public async ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancellationToken = default)
    {
        await writeGate.WaitAsync(cancellationToken);
        return new Release(writeGate, checkpoints);
    }

    private sealed class Release(SemaphoreSlim gate, WalCheckpoints? checkpoints) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                gate.Release();
                checkpoints?.Wrote();
            }
        }
    }

    public Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult<DbConnection>(sessions.Value.Rent());
    }

    // The queue writes on the connection it wrote on last, whose cached pages are then still good.
    public Task<DbConnection> OpenWriterAsync() => Task.FromResult<DbConnection>(sessions.Value.RentWriter());

    // Pooled connections keep their file open even when it has been moved away or replaced, so the check opens
    // its own; when that fails the idle ones are let go too, and the pool starts afresh once the file is back.
    public Task<DbConnection> OpenNewAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        SqliteConnection? connection = null;
        try
        {
            connection = sessions.Value.OpenUnpooled();
            // SQLite reads the file only when it must; make it read the header now.
            using var probe = connection.CreateCommand();
            probe.CommandText = "PRAGMA schema_version";
            probe.ExecuteScalar();
            return Task.FromResult<DbConnection>(connection);
        }
        catch (SqliteException)
        {
            connection?.Dispose();
            sessions.Value.Clear();
            checkpoints?.Release();
            throw;
        }
    }

    /// <summary>Lets go of pooled handles so the database file can be moved or deleted.</summary>
    public void ReleaseFiles()
    {
        checkpoints?.Release();
        if (sessions.IsValueCreated)
        {
            sessions.Value.Clear();
        }
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Stops the checkpoints and lets go of the file.</summary>
    public async ValueTask DisposeAsync()
    {
        if (checkpoints is not null)
        {
            await checkpoints.StopAsync();
        }
        ReleaseFiles();
    }
}

/// <summary>
/// PostgreSQL through one pooled data source. Several server processes may share the database: writers
/// do not queue in the process but lock the rows they change, so nothing kept here decides an outcome.
/// </summary>
public sealed class PostgresConnectionFactory : IConnectionFactory, IAsyncDisposable
{
    private readonly NpgsqlDataSource source;

    public PostgresConnectionFactory(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName))
        {
            // Lets an operator tell the game servers' sessions apart in pg_stat_activity.
            builder.ApplicationName = "kickvane-server";
        }
        if (builder.MaxAutoPrepare == 0)
        {
            // The server sends the same few dozen statements over and over; prepared once per connection,
            // PostgreSQL skips parsing and planning them on every request.
            builder.MaxAutoPrepare = 64;
        }
        // A prepared statement is otherwise planned anew for its arguments whenever PostgreSQL's estimate of its
        // one plan for all arguments comes out dearer than the plans it made for the first few, and that estimate
        // turns on the tables' statistics of the moment: home's ranked matches were planned at most calls (half
        // a millisecond of the database's time each, more than running it) on one database and at almost none on
        // the next. Every statement the server prepares is read by key or by a player's own rows, for which the
        // one plan is as good as any.
        SetUnlessGiven(builder, "plan_cache_mode", "force_generic_plan");
        // PostgreSQL's default prices a page read out of order at four times one read in order, as for spinning
        // disks. The game's rows are read by key and by player, from a database that lives in memory or on
        // solid-state disks; at that price home's generic plan read the whole of the matches table, filtering
        // out every other player's rows, rather than take the two indexes on its players, once the table had a
        // few hundred matches.
        SetUnlessGiven(builder, "random_page_cost", "1.1");
        // A connection handed back to the pool is otherwise reset before its next use: three statements (session
        // authorisation, settings, advisory locks) sent ahead of the next query, twice a request, a tenth of the
        // database's time on the game's busiest calls. The server leaves nothing on a connection that outlives its
        // use: its locks are the transaction's own, it sets no session settings, and the one connection that
        // listens for notices stops listening before it is handed back.
        builder.NoResetOnClose = true;
        source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>Starts every session with <paramref name="setting"/> at <paramref name="value"/>, unless the operator's Options set it.</summary>
    private static void SetUnlessGiven(NpgsqlConnectionStringBuilder builder, string setting, string value)
    {
        if (builder.Options?.Contains(setting, StringComparison.Ordinal) != true)
        {
            builder.Options = $"{builder.Options} -c {setting}={value}".TrimStart();
        }
    }

    public SqlDialect Dialect { get; } = new PostgresDialect();

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await source.OpenConnectionAsync(cancellationToken);

    public ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancellationToken = default) => ValueTask.FromResult<IDisposable>(NoGate.Instance);

    public ValueTask DisposeAsync() => source.DisposeAsync();

    private sealed class NoGate : IDisposable
    {
        public static readonly NoGate Instance = new();

        public void Dispose()
        {
        }
    }
}
