using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace Kickvane.Server.Data;

/// <summary>
/// The server's own pool of open SQLite connections. Microsoft.Data.Sqlite finalizes every statement when a
/// connection goes back to its pool and runs the set-up statements again when it comes out; here a physical
/// connection is set up once, stays open, and keeps each statement it has compiled, so a query the server sends
/// again and again is compiled once per connection.
/// </summary>
internal sealed class SqliteSessionPool(string connectionString, string? setup)
{
    private readonly ConcurrentBag<SqliteSession> idle = [];

    public SqliteSession Rent() =>
        idle.TryTake(out var session) ? session.Lease() : new SqliteSession(OpenUnpooled(), this);

    // The connection the write queue last wrote on, kept apart from the others while it is idle.
    private SqliteSession? writer;

    /// <summary>
    /// A connection for the write queue: the one it wrote on last, while that one stays sound. SQLite drops the
    /// pages a connection has cached whenever another connection has written since it last read; the queue's
    /// connection is then the one that wrote, and keeps them.
    /// </summary>
    public SqliteSession RentWriter()
    {
        var session = Interlocked.Exchange(ref writer, null)?.Lease() ?? Rent();
        session.Writes = true;
        return session;
    }

    /// <summary>A new connection, set up, that belongs to no pool.</summary>
    public SqliteConnection OpenUnpooled()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            if (setup is not null)
            {
                using var command = connection.CreateCommand();
                command.CommandText = setup;
                command.ExecuteNonQuery();
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        return connection;
    }

    /// <summary>
    /// Takes a connection back. One left inside a transaction (work that never ended it) is closed rather than
    /// handed to the next request half-way through someone else's changes.
    /// </summary>
    public void Return(SqliteSession session)
    {
        if (session.Inner.State == ConnectionState.Open && SQLitePCL.raw.sqlite3_get_autocommit(session.Inner.Handle) != 0)
        {
            if (session.Writes)
            {
                session.Writes = false;
                if (Interlocked.CompareExchange(ref writer, session, null) is null)
                {
                    return;
                }
            }
            idle.Add(session);
            return;
        }

        session.Close();
    }

    /// <summary>Closes every idle connection, so the database file can be moved or deleted.</summary>
    public void Clear()
    {
        Interlocked.Exchange(ref writer, null)?.Close();
        while (idle.TryTake(out var session))
        {
            session.Close();
        }
    }
}

/// <summary>
/// One open connection of <see cref="SqliteSessionPool"/> as the stores see it: disposing it hands it back to the
/// pool, and the commands it makes run through statements it keeps compiled, one per distinct SQL text. Like any
/// connection it serves one request at a time.
/// </summary>
internal sealed class SqliteSession : DbConnection
{
    // Texts that differ every time (lists written out value by value) must not fill the cache without end.
    internal const int MaxStatements = 200;

    private readonly SqliteSessionPool pool;
    private readonly Dictionary<string, SqliteCommand> statements = new(StringComparer.Ordinal);
    private readonly HashSet<SqliteCommand> lent = [];
    private bool rented = true;

    /// <summary>Rented by the write queue (<see cref="SqliteSessionPool.RentWriter"/>), and given back to its place.</summary>
    internal bool Writes;

    public SqliteSession(SqliteConnection inner, SqliteSessionPool pool)
    {
        Inner = inner;
        this.pool = pool;
    }

    public SqliteConnection Inner { get; }

    private SqliteStatements? raw;

    /// <summary>The statements of the hot paths, compiled once on this connection and run through SQLite's own calls.</summary>
    internal SqliteStatements Statements => raw ??= new SqliteStatements(Inner);

    /// <summary>
    /// The compiled command for <paramref name="sql"/>, or a fresh one when the cache is full or the compiled one is
    /// still lent to an open reader. A cached command is lent until <see cref="GiveBack"/>.
    /// </summary>
    internal SqliteCommand Statement(string sql, out bool cached)
    {
        if (statements.TryGetValue(sql, out var command))
        {
            cached = lent.Add(command);
            return cached ? command : Fresh(sql);
        }

        command = Fresh(sql);
        cached = statements.Count < MaxStatements;
        if (cached)
        {
            statements.Add(sql, command);
            lent.Add(command);
        }

        return command;
    }

    internal void GiveBack(SqliteCommand command) => lent.Remove(command);

    private SqliteCommand Fresh(string sql)
    {
        var command = Inner.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>Called again by every store that disposes its connection: hands it back once.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing && rented)
        {
            rented = false;
            pool.Return(this);
        }
    }

    public override ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>Comes out of the pool again.</summary>
    internal SqliteSession Lease()
    {
        rented = true;
        return this;
    }

    public override void Close()
    {
        foreach (var command in statements.Values)
        {
            command.Dispose();
        }

        statements.Clear();
        lent.Clear();
        // SQLite closes a connection only once none of its statements is left.
        raw?.Dispose();
        raw = null;
        Inner.Dispose();
    }

    [AllowNull]
    public override string ConnectionString
    {
        get => Inner.ConnectionString;
        set => throw new NotSupportedException("A pooled connection keeps its connection string.");
    }

    public override string Database => Inner.Database;

    public override string DataSource => Inner.DataSource;

    public override string ServerVersion => Inner.ServerVersion;

    public override ConnectionState State => Inner.State;

    public override void ChangeDatabase(string databaseName) => Inner.ChangeDatabase(databaseName);

    public override void Open()
    {
        // Open as long as it is in the pool.
    }

    protected override DbTransaction BeginDbTransaction(IsolationLevel isolationLevel) => Inner.BeginTransaction(isolationLevel);

    public SqliteTransaction BeginTransaction(IsolationLevel isolationLevel, bool deferred) => Inner.BeginTransaction(isolationLevel, deferred);

    protected override DbCommand CreateDbCommand() => new SessionCommand(this);
}

/// <summary>
/// A command that, when run, hands its text and parameters to the session's compiled statement for that text.
/// It keeps its parameters in a detached command of its own, so Dapper fills it as it fills any SQLite command.
/// </summary>
internal sealed class SessionCommand(SqliteSession session) : DbCommand
{
    private readonly SqliteCommand parameters = new();

    [AllowNull]
    public override string CommandText { get; set; } = "";

    public override int CommandTimeout { get; set; } = 30;

    public override CommandType CommandType { get; set; } = CommandType.Text;

    public override bool DesignTimeVisible { get; set; }

    public override UpdateRowSource UpdatedRowSource { get; set; }

    protected override DbConnection? DbConnection
    {
        get => session;
        set => throw new NotSupportedException("A session command stays on its session.");
    }

    protected override DbParameterCollection DbParameterCollection => parameters.Parameters;

    protected override DbTransaction? DbTransaction { get; set; }

    public override void Cancel()
    {
    }

    public override void Prepare()
    {
    }

    protected override DbParameter CreateDbParameter() => parameters.CreateParameter();

    public override int ExecuteNonQuery() => Run(static c => c.ExecuteNonQuery());

    public override object? ExecuteScalar() => Run(static c => c.ExecuteScalar());

    protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior)
    {
        var command = Bind(out var cached);
        try
        {
            var reader = command.ExecuteReader(behavior);
            // The statement stays compiled; the reader only lends it until it is closed.
            return cached ? new StatementReader(reader, command, session) : reader;
        }
        catch
        {
            Unbind(command, cached, session);
            throw;
        }
    }

    private T Run<T>(Func<SqliteCommand, T> execute)
    {
        var command = Bind(out var cached);
        try
        {
            return execute(command);
        }
        finally
        {
            Unbind(command, cached, session);
        }
    }

    private SqliteCommand Bind(out bool cached)
    {
        var command = session.Statement(CommandText, out cached);
        command.Transaction = (SqliteTransaction?)DbTransaction;
        command.CommandTimeout = CommandTimeout;
        command.Parameters.Clear();
        foreach (SqliteParameter parameter in parameters.Parameters)
        {
            // SQLite looks a parameter up by its name as written in the statement, "@name"; a name given bare (as
            // Dapper gives them) is first looked for as written, then tried again with each prefix SQLite knows,
            // every time the statement runs. Named as written, it is found at the first look.
            if (parameter.ParameterName is { Length: > 0 } name && name[0] is not ('@' or ':' or '$'))
            {
                parameter.ParameterName = "@" + name;
            }
            command.Parameters.Add(parameter);
        }

        return command;
    }

    internal static void Unbind(SqliteCommand command, bool cached, SqliteSession session)
    {
        command.Parameters.Clear();
        command.Transaction = null;
        if (cached)
        {
            session.GiveBack(command);
        }
        else
        {
            command.Dispose();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            parameters.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>A reader that gives its compiled statement back, unbound, when it is closed.</summary>
internal sealed class StatementReader(SqliteDataReader inner, SqliteCommand command, SqliteSession session) : DbDataReader
{
    private bool closed;

    public override void Close()
    {
        if (!closed)
        {
            closed = true;
            inner.Dispose();
            SessionCommand.Unbind(command, cached: true, session);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Close();
        }

        base.Dispose(disposing);
    }

    public override object this[int ordinal] => inner[ordinal];

    public override object this[string name] => inner[name];

    public override int Depth => inner.Depth;

    public override int FieldCount => inner.FieldCount;

    public override bool HasRows => inner.HasRows;

    public override bool IsClosed => closed;

    public override int RecordsAffected => inner.RecordsAffected;

    public override bool GetBoolean(int ordinal) => inner.GetBoolean(ordinal);

    public override byte GetByte(int ordinal) => inner.GetByte(ordinal);

    public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length) => inner.GetBytes(ordinal, dataOffset, buffer, bufferOffset, length);

    public override char GetChar(int ordinal) => inner.GetChar(ordinal);

    public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length) => inner.GetChars(ordinal, dataOffset, buffer, bufferOffset, length);

    public override string GetDataTypeName(int ordinal) => inner.GetDataTypeName(ordinal);

    public override DateTime GetDateTime(int ordinal) => inner.GetDateTime(ordinal);

    public override decimal GetDecimal(int ordinal) => inner.GetDecimal(ordinal);

    public override double GetDouble(int ordinal) => inner.GetDouble(ordinal);

    public override System.Collections.IEnumerator GetEnumerator() => inner.GetEnumerator();

    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)]
    public override Type GetFieldType(int ordinal) => inner.GetFieldType(ordinal);

    public override float GetFloat(int ordinal) => inner.GetFloat(ordinal);

    public override Guid GetGuid(int ordinal) => inner.GetGuid(ordinal);

    public override short GetInt16(int ordinal) => inner.GetInt16(ordinal);

    public override int GetInt32(int ordinal) => inner.GetInt32(ordinal);

    public override long GetInt64(int ordinal) => inner.GetInt64(ordinal);

    public override string GetName(int ordinal) => inner.GetName(ordinal);

    public override int GetOrdinal(string name) => inner.GetOrdinal(name);

    public override string GetString(int ordinal) => inner.GetString(ordinal);

    public override object GetValue(int ordinal) => inner.GetValue(ordinal);

    public override int GetValues(object[] values) => inner.GetValues(values);

    public override bool IsDBNull(int ordinal) => inner.IsDBNull(ordinal);

    public override bool NextResult() => inner.NextResult();

    public override bool Read() => inner.Read();

    public override T GetFieldValue<T>(int ordinal) => inner.GetFieldValue<T>(ordinal);

    public override DataTable? GetSchemaTable() => inner.GetSchemaTable();
}
