/*
 * Checks that statements run through Sql on a connection from SqliteConnectionFactory behave as
 * the plain driver's commands do on the same database file. Each test gets its own folder and
 * file, a factory and a separate unpooled driver connection, which builds the schema and restores
 * the rows. The comparison runs a text once each way, turns rows, count or error into a string,
 * and compares the strings. Further tests cover NULL read as a number, a statement nested in its
 * own row callback, rollback, and the release of file handles. Tests call Reset before they read
 * things, because initialisation creates that table empty.
 */
using System.Data.Common;
using Kickvane.Server.Data;
using Microsoft.Data.Sqlite;

namespace Kickvane.Server.Tests;

/// <summary>
/// The server's own statements on a pooled SQLite connection give what the driver's commands give on the same file:
/// the same rows, the same counts of changed rows, and the same errors.
/// </summary>
public sealed class SqliteStatementsTests : IAsyncLifetime
{
    /// <summary>
    /// The Guid gives each test case a folder of its own, as xUnit makes a new instance of the
    /// class per case; no case sees another's rows or deletes a file in use.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kickvane-statements-" + Guid.NewGuid().ToString("N"));
    private SqliteConnectionFactory factory = null!;
    private SqliteConnection driver = null!;

    private string File => Path.Combine(folder, "game.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        factory = new SqliteConnectionFactory($"Data Source={File}");
        // Without pooling, disposing this connection really closes its file handle, which the
        // folder's deletion and the handle count both rely on.
        driver = new SqliteConnection($"Data Source={File};Pooling=False");
        driver.Open();
        // Foreign keys are a setting of the connection, not of the file. The driver's side needs
        // them on here, or the insert with owner 99 would succeed and there would be no error to
        // compare.
        await Driver("PRAGMA journal_mode = WAL; PRAGMA foreign_keys = ON");
        await Driver("""
            CREATE TABLE owners (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE);
            CREATE TABLE things (id INTEGER PRIMARY KEY, owner_id INTEGER NOT NULL REFERENCES owners (id),
                n INTEGER, x REAL, label TEXT, data BLOB);
            INSERT INTO owners (id, name) VALUES (1, 'first'), (2, 'second');
            """);
    }

    /// <summary>
    /// Both sides let go of the file before the folder is deleted; on Windows an open file would
    /// make the deletion fail.
    /// </summary>
    public Task DisposeAsync()
    {
        driver.Dispose();
        factory.ReleaseFiles();
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }

    private async Task Driver(string sql)
    {
        await using var command = driver.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    private static readonly (string Name, object? Value)[] None = [];

    /// <summary>
    /// Each case is a label, a text and its arguments, named without the "@" that the text uses.
    /// Failing statements belong here as much as working ones, since Outcome turns their errors
    /// into comparable strings too.
    /// </summary>
    public static TheoryData<string, string, (string, object?)[]> Cases => new()
    {
        // Each runs on a table holding the same two rows; values of every kind, NULLs, text beyond ASCII.
        { "rows of every kind", "SELECT id, owner_id, n, x, label, data FROM things ORDER BY id", None },
        { "a value given by name", "SELECT label FROM things WHERE n = @n", [("n", 7L)] },
        { "text and bytes given", "SELECT @t, length(@t), @b, @nothing, @flag", [("t", "Zoë ⚽ «goal»"), ("b", new byte[] { 0, 1, 255 }), ("nothing", null), ("flag", true)] },
        { "a change that hands its rows back", "UPDATE things SET n = n + 1 WHERE owner_id = @owner RETURNING id, n", [("owner", 1)] },
        { "a change without rows", "UPDATE things SET label = 'x' WHERE id > @id", [("id", 0)] },
        { "a change that finds nothing", "DELETE FROM things WHERE id < 0", None },
        { "a change, then a read in one text", "UPDATE things SET n = 0 WHERE id = @id; SELECT id, n FROM things ORDER BY id", [("id", 1)] },
        { "a value the text does not name", "SELECT count(*) FROM things", [("unused", 5)] },
        { "a value left out", "SELECT id FROM things WHERE n = @n AND label = @label", [("n", 7)] },
        { "a duplicate name", "INSERT INTO owners (id, name) VALUES (3, 'first')", None },
        { "an owner that is not there", "INSERT INTO things (id, owner_id) VALUES (9, 99)", None },
        { "a missing value", "INSERT INTO owners (id, name) VALUES (4, NULL)", None },
        { "a text that is no SQL", "SELEKT 1", None },
        { "a table that is not there", "SELECT * FROM nowhere", None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_statement_gives_what_the_driver_gives(string what, string sql, (string, object?)[] args)
    {
        // The label is there to tell the cases apart in the test results and has no part in the
        // run.
        _ = what;
        await Reset();
        var mine = await Outcome(async () =>
        {
            await using var c = await factory.OpenAsync();
            // Guards the comparison itself: with some other connection type from the factory, the
            // test could pass without trying the server's own statements.
            Assert.IsType<SqliteSession>(c);
            var rows = new List<object[]>();
            // RunAsync gives a count per step; one step is passed, so its count is at index 0.
            var changed = await Sql.RunAsync(c, null, new Step(sql, r => rows.Add(Values(r)), args));
            return (rows, changed[0]);
        });
        // The first run may have changed or deleted rows, so the driver must start again from the
        // same two.
        await Reset();
        var theirs = await Outcome(async () =>
        {
            await using var command = driver.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in args)
            {
                // ADO.NET stands for SQL NULL with DBNull, so a null argument is translated before
                // it is bound.
                command.Parameters.AddWithValue("@" + name, value ?? DBNull.Value);
            }
            var rows = new List<object[]>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                rows.Add(Values(reader));
            }
            // The count is final once the reader is closed, as statements after the last row read
            // may still have changes to add.
            await reader.CloseAsync();
            return (rows, reader.RecordsAffected);
        });
        Assert.Equal(theirs, mine);
    }

    [Fact]
    public async Task A_row_read_as_a_number_when_it_is_null_is_refused_as_the_driver_refuses_it()
    {
        // Reset leaves n as 7 in row 1 and NULL in row 2, so the read of row 2 must fail and the
        // later reads of row 1 must give 7.
        await Reset();
        await using var c = await factory.OpenAsync();
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            Sql.ListAsync(c, null, "SELECT n FROM things WHERE id = 2", r => r.GetInt32(0)));
        Assert.Contains("NULL", refusal.Message);
        // The connection goes on as before, and the same text runs again.
        Assert.Equal([7], await Sql.ListAsync(c, null, "SELECT n FROM things WHERE id = @id", r => r.GetInt32(0), ("id", 1)));
        Assert.Equal([7], await Sql.ListAsync(c, null, "SELECT n FROM things WHERE id = @id", r => r.GetInt32(0), ("id", 1)));
    }

    [Fact]
    public async Task A_reader_that_runs_its_own_text_again_gets_its_own_rows_and_leaves_the_outer_ones_whole()
    {
        await Reset();
        await using var c = await factory.OpenAsync();
        const string sql = "SELECT id FROM things WHERE id >= @from ORDER BY id";
        var inner = new List<int>();
        var outer = await Sql.ListAsync(c, null, sql, r =>
        {
            var id = r.GetInt32(0);
            // The row callback is synchronous, so the inner query is waited for here while the
            // outer one is still open on the same connection. Outer row 1 asks from 2 and adds 2;
            // outer row 2 asks from 3 and adds nothing, which leaves inner as [2].
            inner.AddRange(Sql.ListAsync(c, null, sql, q => q.GetInt32(0), ("from", id + 1)).GetAwaiter().GetResult());
            return id;
        }, ("from", 0));
        Assert.Equal([1, 2], outer);
        Assert.Equal([2], inner);
    }

    [Fact]
    public async Task Inside_a_transaction_a_change_is_seen_by_the_next_statement_and_gone_after_a_rollback()
    {
        await Reset();
        // This block gives the connection back before the next one is opened, so the last read
        // also shows that nothing of the transaction outlives it.
        await using (var c = await factory.OpenAsync())
        {
            await using var tx = await c.BeginTransactionAsync();
            await Sql.RunAsync(c, tx, new Step("UPDATE things SET n = 100 WHERE id = @id", null, ("id", 1)));
            Assert.Equal([100], await Sql.ListAsync(c, tx, "SELECT n FROM things WHERE id = @id", r => r.GetInt32(0), ("id", 1)));
            await tx.RollbackAsync();
        }
        await using var again = await factory.OpenAsync();
        Assert.Equal([7], await Sql.ListAsync(again, null, "SELECT n FROM things WHERE id = @id", r => r.GetInt32(0), ("id", 1)));
    }

    [Fact]
    public async Task Once_the_pool_lets_go_no_handle_on_the_file_is_left_open()
    {
        // The check reads /proc/self/fd, which Linux provides; elsewhere the test ends here and
        // counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        await Reset();
        await using (var c = await factory.OpenAsync())
        {
            Assert.Equal(2, (await Sql.ListAsync(c, null, "SELECT id FROM things", r => r.GetInt32(0))).Count);
        }
        // The write queue's connection waits apart from the others, and is let go with them.
        await using (var c = await factory.OpenWriterAsync())
        {
            Assert.Equal(2, (await Sql.ListAsync(c, null, "SELECT id FROM things", r => r.GetInt32(0))).Count);
        }
        // The driver has its own handle on the file, which would otherwise show up in the list
        // below.
        driver.Dispose();
        factory.ReleaseFiles();
        // SQLite closes a connection whose statements are not all finalized only in name, and keeps the file open.
        var open = Directory.GetFiles("/proc/self/fd").Select(fd =>
        {
            // A descriptor may be closed between the listing and this read; a failed read then
            // counts as no target. The prefix test below also catches the "-wal" and "-shm" files
            // beside the database.
            try
            {
                return new FileInfo(fd).LinkTarget;
            }
            catch (IOException)
            {
                return null;
            }
        }).Where(target => target?.StartsWith(File, StringComparison.Ordinal) == true).ToList();
        Assert.Empty(open);
        // Left unopened, so it takes no handle; DisposeAsync then has a fresh connection to
        // dispose.
        driver = new SqliteConnection($"Data Source={File};Pooling=False");
    }

    /// <summary>
    /// Things go first because their owner_id refers to owners. Owners 1 and 2 stay, and any added
    /// by a case are removed. Row 2 holds NULL in each column that allows it.
    /// </summary>
    private async Task Reset() => await Driver("""
        DELETE FROM things;
        DELETE FROM owners WHERE id > 2;
        INSERT INTO things (id, owner_id, n, x, label, data) VALUES (1, 1, 7, 1.5, 'Zoë ⚽', X'00FF'), (2, 1, NULL, NULL, NULL, NULL);
        """);

    private static object[] Values(DbDataReader r)
    {
        var values = new object[r.FieldCount];
        r.GetValues(values);
        return values;
    }

    // The rows and the count, or the kind of failure with SQLite's codes and message.
    private static async Task<string> Outcome(Func<Task<(List<object[]> Rows, int Changed)>> run)
    {
        // Other kinds of exception are not caught and fail the test, rather than being compared.
        try
        {
            var (rows, changed) = await run();
            return $"changed {changed}: " + string.Join(" | ", rows.Select(row => string.Join(", ", row.Select(Show))));
        }
        catch (SqliteException error)
        {
            return $"SqliteException {error.SqliteErrorCode}/{error.SqliteExtendedErrorCode}: {error.Message}";
        }
        catch (InvalidOperationException error)
        {
            return $"InvalidOperationException: {error.Message}";
        }
    }

    /// <summary>
    /// The type name is part of the text, so a long 7 ("Int64:7") and an int 7 ("Int32:7") count as
    /// different. Bytes are written in hex, X'00FF' as "0x00FF", because an array's own text would
    /// hide its content.
    /// </summary>
    private static string Show(object value) => value switch
    {
        DBNull => "NULL",
        byte[] bytes => "0x" + Convert.ToHexString(bytes),
        _ => $"{value.GetType().Name}:{value}",
    };
}
