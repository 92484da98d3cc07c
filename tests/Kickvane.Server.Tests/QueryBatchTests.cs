/*
 * Checks Sql.ListBothAsync and Sql.RunAsync, which take several statements in one call, against a
 * real database. The abstract class holds the tests, and the two sealed classes run them on SQLite
 * and on PostgreSQL through their fixtures. Users are made through the server, then read and
 * changed over a separate connection that the test opens itself.
 */
using Kickvane.Server.Data;
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

/// <summary>Two queries run together (one round trip on PostgreSQL) read as two single queries would, and fail as they would.</summary>
public abstract class QueryBatchTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    /// <summary>
    /// The bound of 3 keeps the answer at [1, 2, 3] however many more users the shared database
    /// holds. The table name goes into the text because SQL takes no parameter there.
    /// </summary>
    private static Query<int> Numbers(string from) => new($"SELECT id FROM {from} WHERE id <= @top ORDER BY id", r => r.GetInt32(0), ("top", 3));

    [SkippableFact]
    public async Task Both_queries_are_read_in_order_and_a_failing_one_fails_the_call_and_leaves_the_connection_usable()
    {
        for (var i = 0; i < 3; i++)
        {
            await server.GuestAsync();
        }
        await using var c = await server.OpenDatabaseAsync();

        var (users, none) = await Sql.ListBothAsync(c, Numbers("users"), Numbers("matches"));
        Assert.Equal([1, 2, 3], users);
        Assert.Empty(none);

        // A failing query in either place reaches the caller.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => Sql.ListBothAsync(c, Numbers("users"), Numbers("no_such_table")));
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => Sql.ListBothAsync(c, Numbers("no_such_table"), Numbers("users")));
        // Same connection as the two failures before it, so a reader or transaction they had left
        // open would show up here.
        var (again, _) = await Sql.ListBothAsync(c, Numbers("users"), Numbers("users"));
        Assert.Equal([1, 2, 3], again);
    }

    [SkippableFact]
    public async Task Statements_that_change_rows_and_statements_that_read_them_run_in_order_each_with_its_own_rows_and_count()
    {
        var players = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            players.Add((await server.GuestAsync()).Id);
        }
        await using var c = await server.OpenDatabaseAsync();
        var seen = new List<int>();
        var raised = new List<int>();
        // Changes without rows between the reads: each read gets its own statement's rows, in the order given.
        var changed = await Sql.RunAsync(c, null,
            new Step("UPDATE users SET xp = 5 WHERE id IN (@a, @b)", null, ("a", players[0]), ("b", players[1])),
            new Step("SELECT xp FROM users WHERE id IN (@a, @b, @c) ORDER BY id", r => seen.Add(r.GetInt32(0)), ("a", players[0]), ("b", players[1]), ("c", players[2])),
            new Step("UPDATE users SET xp = xp + 1 WHERE id = @id RETURNING xp", r => raised.Add(r.GetInt32(0)), ("id", players[2])),
            new Step("UPDATE users SET xp = 0 WHERE id < 0", null));
        // The third user is read before its own update, so it still has 0 here and 1 in raised.
        Assert.Equal([5, 5, 0], seen);
        Assert.Equal([1], raised);
        // Counts go by the position of the step; the read at index 1 is left unchecked.
        Assert.Equal(2, changed[0]);
        Assert.Equal(1, changed[2]);
        Assert.Equal(0, changed[3]);
    }
}

public sealed class QueryBatchTestsOnSqlite(ServerFixture fixture) : QueryBatchTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class QueryBatchTestsOnPostgres(PostgresServerFixture fixture) : QueryBatchTests(fixture), IClassFixture<PostgresServerFixture>;
