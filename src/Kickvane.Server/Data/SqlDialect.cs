using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Kickvane.Server.Data;

/// <summary>
/// Everything that differs between the database engines the server runs on. The queries themselves are
/// standard SQL with named parameters; only what is listed here is written per engine.
/// </summary>
public abstract class SqlDialect
{
    /// <summary>Column definition of an auto-numbered integer primary key.</summary>
    public abstract string IdentityColumn { get; }

    /// <summary>Appended to a SELECT that reads rows the transaction is about to change.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>Starts a transaction that holds the write lock from its first statement.</summary>
    public abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>Whether an error is a unique-key violation, e.g. two sign-ups racing for one address.</summary>
    public abstract bool IsUniqueViolation(DbException error);

    /// <summary>
    /// Whether the database gave up a transaction only because it collided with another one (a deadlock),
    /// so running the same work again from the start is safe and will succeed.
    /// </summary>
    public virtual bool IsTransient(DbException error) => false;

    /// <summary>
    /// A condition that <paramref name="column"/> is one of the values of the list parameter
    /// <paramref name="parameter"/>, whose value is made by <see cref="ListValue"/>. The text is the same whatever
    /// the list's length, so the statement is compiled once.
    /// </summary>
    public abstract string InList(string column, string parameter);

    /// <summary>The value of a list parameter of <see cref="InList"/>.</summary>
    public abstract object ListValue<T>(IReadOnlyCollection<T> values);

    /// <summary>
    /// A condition that <paramref name="column"/>, a key, is one of a few <paramref name="keys"/> (the events of one
    /// run, say), with its arguments, named after <paramref name="parameter"/>; for a statement whose rows the keys
    /// find by themselves.
    /// </summary>
    public virtual (string Condition, (string Name, object? Value)[] Args) InFewKeys(string column, string parameter, IReadOnlyList<int> keys) =>
        (InList(column, parameter), [(parameter, ListValue(keys))]);

    /// <summary>
    /// <paramref name="column"/> as a further condition on rows that other conditions find (see <see cref="InFewKeys"/>),
    /// so the database does not look the rows up by it instead.
    /// </summary>
    public virtual string AlsoMatching(string column) => column;

    /// <summary>
    /// Makes the transaction wait until no other transaction, in this process or any other server on the same
    /// database, holds the lock named <paramref name="purpose"/>, and holds it until it ends. For decisions that
    /// read first and then insert (pairing quick matches, applying the schema), where locking existing rows
    /// is not enough because the row that would clash does not exist yet.
    /// </summary>
    public abstract Task SerializeAsync(DbConnection connection, DbTransaction transaction, string purpose);

    /// <summary>
    /// A statement that makes the UPDATE <paramref name="update"/> and fails, stopping the batch and the transaction with
    /// <see cref="IsNothingChanged"/>, when it changed no row; for a change that the rest of a batch rests on, where the
    /// batch also carries the COMMIT and counting the rows afterwards would be too late. None where batches do not
    /// commit (the caller then counts the rows).
    /// </summary>
    public virtual string? UpdateOrFail(string update) => null;

    /// <summary>Whether an error is the failure of an <see cref="UpdateOrFail"/> statement that changed nothing.</summary>
    public virtual bool IsNothingChanged(DbException error) => false;

    /// <summary>Whether the database takes several statements in one round trip (a batch).</summary>
    public virtual bool BatchesStatements => false;

    /// <summary>Statements run once on every new connection.</summary>
    public virtual string? ConnectionSetup => null;

    /// <summary>Statements run once when the schema is first created.</summary>
    public virtual string? DatabaseSetup => null;
}

public sealed class SqliteDialect : SqlDialect
{
    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    // SQLite locks the whole database for writing; BEGIN IMMEDIATE takes that lock up front.
    public override string ForUpdate => "";

    public override DbTransaction BeginWrite(DbConnection connection) => connection switch
    {
        SqliteSession session => session.BeginTransaction(IsolationLevel.Serializable, deferred: false),
        _ => ((Microsoft.Data.Sqlite.SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable, deferred: false),
    };

    public override bool IsUniqueViolation(DbException error) =>
        error is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 };

    // The list travels as one JSON array; expanding it into a parameter per value would make a new text per length.
    public override string InList(string column, string parameter) => $"{column} IN (SELECT value FROM json_each(@{parameter}))";

    public override object ListValue<T>(IReadOnlyCollection<T> values) => System.Text.Json.JsonSerializer.Serialize(values);

    // Up to this many keys are bound one parameter each, a text for each count; SQLite then finds each row by its key,
    // where reading a JSON list through json_each cost a dropped run's delete about twice as much.
    private const int FewKeys = 16;

    public override (string Condition, (string Name, object? Value)[] Args) InFewKeys(string column, string parameter, IReadOnlyList<int> keys)
    {
        if (keys.Count is 0 or > FewKeys)
        {
            return base.InFewKeys(column, parameter, keys);
        }
        var args = new (string Name, object? Value)[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            args[i] = (parameter + i.ToString(CultureInfo.InvariantCulture), keys[i]);
        }
        return ($"{column} IN ({string.Join(", ", args.Select(a => "@" + a.Name))})", args);
    }

    // A leading + keeps SQLite from taking an index on the column in place of the keys.
    public override string AlsoMatching(string column) => "+" + column;

    // A write transaction already holds the lock of the whole database file.
    public override Task SerializeAsync(DbConnection connection, DbTransaction transaction, string purpose) => Task.CompletedTask;

    // Writers outside the in-process gate (another process on the same file) wait in SQLite itself.
    public override string ConnectionSetup => "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000;";

    public override string DatabaseSetup => "PRAGMA journal_mode = WAL;";
}

/// <summary>
/// PostgreSQL: rows read for change are locked with FOR UPDATE inside a read-committed transaction, so
/// several server processes can write at once and still see each other's committed changes.
/// </summary>
public sealed class PostgresDialect : SqlDialect
{
    public override string IdentityColumn => "INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";

    public override bool BatchesStatements => true;

    public override string ForUpdate => " FOR UPDATE";

    public override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction(IsolationLevel.ReadCommitted);

    public override bool IsUniqueViolation(DbException error) => error.SqlState == "23505";

    // 40P01: deadlock detected; 40001: serialization failure.
    public override bool IsTransient(DbException error) => error.SqlState is "40P01" or "40001";

    // Npgsql sends a list as one array parameter.
    public override string InList(string column, string parameter) => $"{column} = ANY(@{parameter})";

    public override object ListValue<T>(IReadOnlyCollection<T> values) => values.ToArray();

    public override Task SerializeAsync(DbConnection connection, DbTransaction transaction, string purpose) =>
        connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = LockKey(purpose) }, transaction);

    // One over the number of rows changed: a division by zero, and so an error that ends the batch before its COMMIT,
    // exactly when nothing was changed. The count is a subquery, so the planner cannot fold it into an error of its own.
    public override string UpdateOrFail(string update) =>
        $"WITH changed AS ({update} RETURNING 1) SELECT 1 / (SELECT count(*)::int FROM changed)";

    // 22012: division by zero; no other statement of the server divides.
    public override bool IsNothingChanged(DbException error) => error.SqlState == "22012";

    /// <summary>A stable 64-bit advisory lock number for a purpose, the same in every server process.</summary>
    public static long LockKey(string purpose) =>
        BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("kickvane:" + purpose)), 0);
}
