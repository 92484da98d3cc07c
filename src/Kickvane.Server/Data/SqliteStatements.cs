/*
 * Runs SQL texts on a connection the driver has opened, calling the native SQLite library
 * directly. Run takes the Compiled for a text from a dictionary or prepares one; Compiled.Run then
 * goes through the text's statements in order, and for each binds the values, steps it to its end
 * and resets it. Rows reach the caller through a Row that reads whatever row the statement stands
 * on, so a callback must copy what it wants to keep. Nothing here locks: the dictionary and the
 * in-use marks rely on one thread at a time using the connection. Dispose has to come before the
 * connection is closed, because the compiled statements are bare pointers into it.
 */
using System.Collections;
using System.Data.Common;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kickvane.Server.Data;

/// <summary>
/// The statements of the hot paths (<see cref="Sql"/>) on one SQLite connection, compiled once and run through
/// SQLite's own calls. The driver's commands cost about as much again as SQLite's own work on the short statements
/// a move and a home run: each run looks every parameter up by name, wraps every call in a handle count, and makes a
/// reader; inside the write turn that time is every writer's wait. Here each statement keeps where its parameters
/// stand, values are bound by position, and rows are read straight from the statement. What a run gives back is what
/// the driver gives: the same rows, the same count of changed rows, the driver's <see cref="SqliteException"/> with
/// SQLite's codes on an error, and the same retries while another process holds the file.
/// </summary>
internal sealed class SqliteStatements(SqliteConnection connection) : IDisposable
{
    /// <summary>
    /// Keyed by the exact text, so a difference in blanks or case makes another entry. Nothing is
    /// dropped before Dispose; once the dictionary is full, a new text is compiled and finalized at
    /// each run.
    /// </summary>
    private readonly Dictionary<string, Compiled> texts = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs <paramref name="sql"/> with <paramref name="args"/>, handing each row of its first statement that gives rows
    /// to <paramref name="row"/>; the rows changed by its statements that change rows, -1 when none does.
    /// </summary>
    public int Run(string sql, (string Name, object? Value)[] args, Action<DbDataReader>? row)
    {
        // Taken outside the try: a text that fails to compile has not entered the dictionary and
        // leaves nothing to give back.
        var compiled = Take(sql, out var kept);
        try
        {
            return compiled.Run(connection, args, row);
        }
        finally
        {
            if (kept)
            {
                // Cleared after a failed run as well; Compiled.Run has reset the statement by
                // then, so the next run can bind it afresh.
                compiled.InUse = false;
            }
            else
            {
                compiled.Dispose();
            }
        }
    }

    // A text already running (a reader that runs its own text again) gets a copy of its own for the time.
    private Compiled Take(string sql, out bool kept)
    {
        if (texts.TryGetValue(sql, out var compiled))
        {
            // A mark still set means an outer Run of this text is in a row callback. Binding or
            // resetting the same statement would break the outer walk over its rows, so the inner
            // run compiles a copy, which Run finalizes afterwards.
            if (!compiled.InUse)
            {
                compiled.InUse = kept = true;
                return compiled;
            }
            kept = false;
            return Compiled.Prepare(connection, sql);
        }
        compiled = Compiled.Prepare(connection, sql);
        // Counted before adding: with 199 texts held the 200th is still kept, the 201st is not.
        kept = texts.Count < SqliteSession.MaxStatements;
        if (kept)
        {
            texts.Add(sql, compiled);
            compiled.InUse = true;
        }
        return compiled;
    }

    /// <summary>Finalizes every statement; the connection can only close once none is left.</summary>
    public void Dispose()
    {
        // Must not be reached from a row callback: texts in use are finalized too, and the outer
        // run would go on stepping a freed statement.
        foreach (var compiled in texts.Values)
        {
            compiled.Dispose();
        }
        texts.Clear();
    }

    /// <summary>One SQL text: its statements, in their order, and where each names its parameters.</summary>
    private sealed class Compiled : IDisposable
    {
        /// <summary>
        /// Freed only by Dispose, as there is no finalizer. Empty for a text of nothing but blanks
        /// or comments, whose Run then returns -1.
        /// </summary>
        private readonly IntPtr[] statements;
        private readonly Dictionary<string, int>[] positions;
        private readonly int[] parameterCounts;

        private Compiled(IntPtr[] statements)
        {
            this.statements = statements;
            positions = new Dictionary<string, int>[statements.Length];
            parameterCounts = new int[statements.Length];
            for (var i = 0; i < statements.Length; i++)
            {
                positions[i] = new Dictionary<string, int>(StringComparer.Ordinal);
                parameterCounts[i] = Native.sqlite3_bind_parameter_count(statements[i]);
            }
        }

        /// <summary>
        /// Set by Take and cleared by the outer Run. A Compiled that is not kept stays unmarked, as
        /// no later Take can find it.
        /// </summary>
        public bool InUse;

        /// <summary>
        /// Compiles the whole text before any of it runs, so a statement cannot use a table that an
        /// earlier statement of the same text creates.
        /// </summary>
        public static Compiled Prepare(SqliteConnection connection, string sql)
        {
            var db = Handle(connection);
            var utf8 = Encoding.UTF8.GetBytes(sql);
            var statements = new List<IntPtr>(1);
            // SQLite returns the tail as an address inside this buffer, and the loop carries that
            // address into the next call, so the array must not move until the last statement is
            // compiled. Each statement holds its own copy of its text, so the pin can end there.
            var pinned = GCHandle.Alloc(utf8, GCHandleType.Pinned);
            try
            {
                var start = pinned.AddrOfPinnedObject();
                var end = start + utf8.Length;
                while (start < end)
                {
                    // The bytes have no closing zero, so the length left is passed each time. For
                    // "UPDATE t SET a = 1; SELECT a FROM t", 35 bytes, the first call stops after
                    // the semicolon with the tail at byte 19, and the second gets the remaining
                    // 16.
                    var rc = Native.sqlite3_prepare_v3(db, start, (int)(end - start), Native.PreparePersistent, out var statement, out var tail);
                    if (rc != Native.Ok)
                    {
                        // No Compiled owns these yet, so throwing without finalizing them would
                        // leave them open on the connection.
                        foreach (var made in statements)
                        {
                            Native.sqlite3_finalize(made);
                        }
                        Fail(connection, rc);
                    }
                    if (statement != IntPtr.Zero)
                    {
                        // Only blanks or a comment after the last statement give none.
                        statements.Add(statement);
                    }
                    start = tail;
                }
            }
            finally
            {
                pinned.Free();
            }
            return new Compiled([.. statements]);
        }

        public int Run(SqliteConnection connection, (string Name, object? Value)[] args, Action<DbDataReader>? row)
        {
            var db = Handle(connection);
            var changed = -1;
            var rowsTaken = false;
            // No transaction is opened here: when a later statement fails, what the earlier ones
            // changed stands unless the caller's own transaction undoes it.
            for (var i = 0; i < statements.Length; i++)
            {
                var statement = statements[i];
                try
                {
                    Bind(connection, i, args);
                    var readOnly = Native.sqlite3_stmt_readonly(statement) != 0;
                    var gives = Native.sqlite3_column_count(statement) > 0;
                    // Decided by columns, not by rows found: with two SELECTs, the second is
                    // stepped through but its rows are not handed over, even when the first found
                    // none.
                    var reader = gives && row is not null && !rowsTaken ? new Row(statement) : null;
                    rowsTaken |= gives;
                    Step(connection, statement, reader, row);
                    if (!readOnly)
                    {
                        // Read straight after the step, before another statement replaces the
                        // connection's count. Updates of 3 and 2 rows go from -1 to 3 to 5; an
                        // update that matches nothing gives 0, while a text that only reads stays
                        // at -1.
                        changed = (changed < 0 ? 0 : changed) + Native.sqlite3_changes(db);
                    }
                }
                finally
                {
                    // Ends the statement's hold on the database and makes it bindable again, also
                    // when a callback threw. A reset leaves the bound values in place, which is
                    // why Bind must cover every parameter at the next run.
                    Native.sqlite3_reset(statement);
                }
            }
            return changed;
        }

        private void Bind(SqliteConnection connection, int index, (string Name, object? Value)[] args)
        {
            var statement = statements[index];
            var bound = 0;
            foreach (var (name, value) in args)
            {
                // Looked up once per statement and spelling; a name the statement lacks is
                // remembered too, as 0, because SQLite numbers parameters from 1.
                if (!positions[index].TryGetValue(name, out var at))
                {
                    at = Position(statement, name);
                    positions[index][name] = at;
                }
                if (at == 0)
                {
                    // A value the statement does not name is passed over, as the driver passes it over.
                    continue;
                }
                // Whole numbers are widened to 64 bits and a bool becomes 1 or 0. Text goes over
                // as UTF-16 with its length in bytes, so "abc" passes 6. Types not listed throw,
                // among them decimal, DateTime, Guid and enums; a caller converts those first.
                var rc = value switch
                {
                    null or DBNull => Native.sqlite3_bind_null(statement, at),
                    int v => Native.sqlite3_bind_int64(statement, at, v),
                    long v => Native.sqlite3_bind_int64(statement, at, v),
                    bool v => Native.sqlite3_bind_int64(statement, at, v ? 1 : 0),
                    short v => Native.sqlite3_bind_int64(statement, at, v),
                    byte v => Native.sqlite3_bind_int64(statement, at, v),
                    double v => Native.sqlite3_bind_double(statement, at, v),
                    string v => Native.sqlite3_bind_text16(statement, at, v, v.Length * 2, Native.Transient),
                    byte[] v => Native.sqlite3_bind_blob(statement, at, v, v.Length, Native.Transient),
                    _ => throw new NotSupportedException($"a value of type {value.GetType().Name} cannot be bound to @{name}"),
                };
                if (rc != Native.Ok)
                {
                    Fail(connection, rc);
                }
                bound++;
            }
            // Comparing two counts is all a good run pays; the names are worked out only when
            // fewer values were bound than the statement has parameters.
            if (bound < parameterCounts[index] && Unbound(statement, args) is { } missing)
            {
                // As the driver: a statement is never run with a parameter left without a value.
                throw new InvalidOperationException($"Must add values for the following parameters: {missing}");
            }
        }

        private static int Position(IntPtr statement, string name)
        {
            // SQLite's names include their prefix, so a name that brings one is looked up as it
            // stands.
            if (name.Length > 0 && name[0] is '@' or ':' or '$')
            {
                return Native.sqlite3_bind_parameter_index(statement, name);
            }
            // The stores name their values bare and write them "@name" in the text, as Dapper does.
            var at = Native.sqlite3_bind_parameter_index(statement, "@" + name);
            // The second look finds a numbered parameter such as "?1", whose name in SQLite is
            // "?1" itself. A parameter written ":id" or "$id" is not found by the bare name "id";
            // it must be given with its prefix.
            return at != 0 ? at : Native.sqlite3_bind_parameter_index(statement, name);
        }

        private static string? Unbound(IntPtr statement, (string Name, object? Value)[] args)
        {
            var given = new HashSet<int>();
            foreach (var (name, _) in args)
            {
                // Names the statement lacks add 0 here, which does no harm as the check below
                // starts at 1.
                given.Add(Position(statement, name));
            }
            var missing = new List<string>();
            for (var at = 1; at <= Native.sqlite3_bind_parameter_count(statement); at++)
            {
                if (!given.Contains(at))
                {
                    missing.Add(Marshal.PtrToStringUTF8(Native.sqlite3_bind_parameter_name(statement, at)) ?? $"?{at}");
                }
            }
            return missing.Count == 0 ? null : string.Join(", ", missing);
        }

        // Another process holding the file past the connection's busy timeout is waited for as the driver waits:
        // again and again until the command's own timeout has passed.
        private static void Step(SqliteConnection connection, IntPtr statement, Row? reader, Action<DbDataReader>? row)
        {
            // Measured from here for each statement, so a text of several statements may wait this
            // long for each one. Zero means retrying without end.
            var timeoutSeconds = connection.DefaultTimeout;
            var started = Stopwatch.GetTimestamp();
            while (true)
            {
                var rc = Native.sqlite3_step(statement);
                if (rc == Native.RowReady)
                {
                    // Rows nobody asked for are still stepped past, so the statement reaches its
                    // end. A callback can stop the walk only by throwing.
                    if (reader is not null)
                    {
                        reader.Rows++;
                        row!(reader);
                    }
                    continue;
                }
                if (rc == Native.Done)
                {
                    return;
                }
                // An extended code keeps its primary code in the low byte: 517 & 0xFF is 5, Busy.
                // Once a row has been handed over, starting again would hand it over twice, so the
                // error is thrown instead.
                if ((rc & 0xFF) is Native.Busy or Native.Locked
                    && (timeoutSeconds == 0 || Stopwatch.GetElapsedTime(started).TotalSeconds < timeoutSeconds)
                    && reader is null or { Rows: 0 })
                {
                    // The next step starts from the first row with the same values, as a reset
                    // keeps the bindings.
                    Native.sqlite3_reset(statement);
                    Thread.Sleep(150);
                    continue;
                }
                Fail(connection, rc);
            }
        }

        public void Dispose()
        {
            foreach (var statement in statements)
            {
                Native.sqlite3_finalize(statement);
            }
        }
    }

    /// <summary>
    /// A raw pointer that does not keep the connection open: it holds good only while the caller
    /// leaves the connection open for the length of the run.
    /// </summary>
    private static IntPtr Handle(SqliteConnection connection) =>
        connection.Handle?.DangerousGetHandle() ?? throw new InvalidOperationException("the connection is not open");

    // The driver's own exception, worded and coded as its commands word and code it.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Fail(SqliteConnection connection, int rc)
    {
        // Callers count on this not returning: Step would loop again and Prepare would carry on
        // with a failed statement. The second throw covers the case where the driver's call comes
        // back.
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        throw new SqliteException($"SQLite Error {rc}.", rc);
    }

    /// <summary>The current row of a running statement, read as the driver's reader reads it.</summary>
    private sealed class Row(IntPtr statement) : DbDataReader
    {
        public int Rows;

        /// <summary>
        /// The type belongs to the value in the current row, not to the column, so it can change
        /// from one row to the next.
        /// </summary>
        private int Type(int ordinal) => Native.sqlite3_column_type(statement, ordinal);

        private void NotNull(int ordinal)
        {
            // Without this check SQLite would turn NULL into 0 for the number calls, and the
            // caller could not tell the two apart.
            if (Type(ordinal) == Native.Null)
            {
                throw new InvalidOperationException($"The data is NULL at ordinal {ordinal}. This method can't be called on NULL values. Check using IsDBNull before calling.");
            }
        }

        public override bool IsDBNull(int ordinal) => Type(ordinal) == Native.Null;

        public override long GetInt64(int ordinal)
        {
            NotNull(ordinal);
            return Native.sqlite3_column_int64(statement, ordinal);
        }

        /// <summary>
        /// A value beyond 32 bits, such as 2147483648, throws an OverflowException rather than
        /// wrapping to a negative number.
        /// </summary>
        public override int GetInt32(int ordinal) => checked((int)GetInt64(ordinal));

        public override bool GetBoolean(int ordinal) => GetInt64(ordinal) != 0;

        public override double GetDouble(int ordinal)
        {
            NotNull(ordinal);
            return Native.sqlite3_column_double(statement, ordinal);
        }

        public override string GetString(int ordinal)
        {
            NotNull(ordinal);
            // The text is fetched before its length, because fetching may convert the value to
            // UTF-8 and the length must be that of the converted bytes: "é" counts 2. Passing the
            // length also keeps text after an embedded zero character.
            var text = Native.sqlite3_column_text(statement, ordinal);
            return Marshal.PtrToStringUTF8(text, Native.sqlite3_column_bytes(statement, ordinal));
        }

        public override object GetValue(int ordinal) => Type(ordinal) switch
        {
            Native.Integer => GetInt64(ordinal),
            Native.Float => GetDouble(ordinal),
            Native.Text => GetString(ordinal),
            Native.Blob => Blob(ordinal),
            _ => DBNull.Value,
        };

        private byte[] Blob(int ordinal)
        {
            var bytes = new byte[Native.sqlite3_column_bytes(statement, ordinal)];
            // SQLite returns a null pointer for a blob of no bytes, which Marshal.Copy would
            // reject.
            if (bytes.Length > 0)
            {
                Marshal.Copy(Native.sqlite3_column_blob(statement, ordinal), bytes, 0, bytes.Length);
            }
            return bytes;
        }

        /// <summary>
        /// Asking for object gives the value as stored, DBNull.Value for NULL. Other types go
        /// through Convert.ChangeType: a stored 5 comes out as int 5, while 3000000000 asked for as
        /// int overflows and throws.
        /// </summary>
        public override T GetFieldValue<T>(int ordinal) => typeof(T) == typeof(object) ? (T)GetValue(ordinal) : (T)Convert.ChangeType(GetValue(ordinal), typeof(T), System.Globalization.CultureInfo.InvariantCulture);

        public override int GetValues(object[] values)
        {
            // With 3 columns and an array of 5, the first 3 places are filled, the others left as
            // they were, and 3 is returned.
            var count = Math.Min(values.Length, FieldCount);
            for (var i = 0; i < count; i++)
            {
                values[i] = GetValue(i);
            }
            return count;
        }

        public override int FieldCount => Native.sqlite3_column_count(statement);

        public override string GetName(int ordinal) => Marshal.PtrToStringUTF8(Native.sqlite3_column_name(statement, ordinal)) ?? "";

        public override int GetOrdinal(string name)
        {
            // Case is ignored and the first match wins when two columns share a name. The scan is
            // repeated at each call, so reading by name costs it again for each row.
            for (var i = 0; i < FieldCount; i++)
            {
                if (string.Equals(GetName(i), name, StringComparison.OrdinalIgnoreCase))
                {
                    return i;
                }
            }
            throw new IndexOutOfRangeException(name);
        }

        public override object this[int ordinal] => GetValue(ordinal);

        public override object this[string name] => GetValue(GetOrdinal(name));

        // The row is handed over as it is read; moving on is the statement's, not the reader's.
        public override bool Read() => throw new NotSupportedException("rows are handed over one by one");

        public override bool NextResult() => throw new NotSupportedException("rows are handed over one by one");

        /// <summary>
        /// Holds because Step shows a Row to the callback only while the statement stands on a row.
        /// </summary>
        public override bool HasRows => true;

        public override bool IsClosed => false;

        /// <summary>
        /// The number of changed rows is what Run returns, known only after the last row has been
        /// handed over.
        /// </summary>
        public override int RecordsAffected => -1;

        public override int Depth => 0;

        public override string GetDataTypeName(int ordinal) => Type(ordinal) switch
        {
            Native.Integer => "INTEGER",
            Native.Float => "REAL",
            Native.Text => "TEXT",
            Native.Blob => "BLOB",
            _ => "NULL",
        };

        public override Type GetFieldType(int ordinal) => Type(ordinal) switch
        {
            Native.Integer => typeof(long),
            Native.Float => typeof(double),
            Native.Text => typeof(string),
            Native.Blob => typeof(byte[]),
            _ => typeof(DBNull),
        };

        // What the stores never read is not offered.
        public override short GetInt16(int ordinal) => throw new NotSupportedException();

        public override byte GetByte(int ordinal) => throw new NotSupportedException();

        public override float GetFloat(int ordinal) => throw new NotSupportedException();

        public override decimal GetDecimal(int ordinal) => throw new NotSupportedException();

        public override char GetChar(int ordinal) => throw new NotSupportedException();

        public override DateTime GetDateTime(int ordinal) => throw new NotSupportedException();

        public override Guid GetGuid(int ordinal) => throw new NotSupportedException();

        public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length) => throw new NotSupportedException();

        public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length) => throw new NotSupportedException();

        public override IEnumerator GetEnumerator() => throw new NotSupportedException();
    }

    /// <summary>SQLite's own calls, on the library the driver loaded.</summary>
    private static class Native
    {
        /// <summary>
        /// Must be the very library the driver uses, since the connection pointer comes from the
        /// driver and means nothing to another copy of SQLite.
        /// </summary>
        private const string Library = "e_sqlite3";

        public const int Ok = 0;
        public const int Busy = 5;
        public const int Locked = 6;
        public const int RowReady = 100;
        public const int Done = 101;
        public const int Integer = 1;
        public const int Float = 2;
        public const int Text = 3;
        public const int Blob = 4;
        /// <summary>
        /// A column type, compared only with what sqlite3_column_type returns; Busy is also 5, but
        /// as a result code.
        /// </summary>
        public const int Null = 5;
        /// <summary>
        /// Tells SQLite the statement will be kept for long, so it takes its memory from elsewhere
        /// than the small pool meant for short-lived objects.
        /// </summary>
        public const uint PreparePersistent = 1;

        // SQLite copies the value before the call returns.
        public static readonly IntPtr Transient = new(-1);

        [DllImport(Library, ExactSpelling = true)]
        public static extern int sqlite3_prepare_v3(IntPtr db, IntPtr sql, int bytes, uint flags, out IntPtr statement, out IntPtr tail);

        [DllImport(Library, ExactSpelling = true)]
        public static extern int sqlite3_finalize(IntPtr statement);

        [DllImport(Library, ExactSpelling = true)]
        public static extern int sqlite3_step(IntPtr statement);

        [DllImport(Library, ExactSpelling = true)]
        public static extern int sqlite3_reset(IntPtr statement);

        /// <summary>
        /// SuppressGCTransition makes the call cheaper, but a garbage collection has to wait until
        /// it returns. It suits only short calls that neither block nor call back into managed
        /// code; step, prepare and finalize must stay without it, as they can wait on the file or
        /// do long work.
        /// </summary>
        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_changes(IntPtr db);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_stmt_readonly(IntPtr statement);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_bind_parameter_count(IntPtr statement);

        [DllImport(Library, ExactSpelling = true)]
        public static extern int sqlite3_bind_parameter_index(IntPtr statement, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport(Library, ExactSpelling = true)]
        public static extern IntPtr sqlite3_bind_parameter_name(IntPtr statement, int index);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_bind_null(IntPtr statement, int index);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_bind_int64(IntPtr statement, int index, long value);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_bind_double(IntPtr statement, int index, double value);

        [DllImport(Library, ExactSpelling = true)]
        public static extern int sqlite3_bind_text16(IntPtr statement, int index, [MarshalAs(UnmanagedType.LPWStr)] string value, int bytes, IntPtr destructor);

        [DllImport(Library, ExactSpelling = true)]
        public static extern int sqlite3_bind_blob(IntPtr statement, int index, byte[] value, int bytes, IntPtr destructor);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_column_count(IntPtr statement);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_column_type(IntPtr statement, int column);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern long sqlite3_column_int64(IntPtr statement, int column);

        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern double sqlite3_column_double(IntPtr statement, int column);

        [DllImport(Library, ExactSpelling = true)]
        public static extern IntPtr sqlite3_column_text(IntPtr statement, int column);

        [DllImport(Library, ExactSpelling = true)]
        public static extern IntPtr sqlite3_column_blob(IntPtr statement, int column);

        /// <summary>
        /// Called after sqlite3_column_text, or on a blob, so no text conversion is left to do
        /// inside this short call.
        /// </summary>
        [DllImport(Library, ExactSpelling = true), SuppressGCTransition]
        public static extern int sqlite3_column_bytes(IntPtr statement, int column);

        [DllImport(Library, ExactSpelling = true)]
        public static extern IntPtr sqlite3_column_name(IntPtr statement, int column);
    }
}
