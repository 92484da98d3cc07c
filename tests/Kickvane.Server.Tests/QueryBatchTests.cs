using Kickvane.Server.Data;
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

/// <summary>Two queries run together (one round trip on PostgreSQL) read as two single queries would, and fail as they would.</summary>
public abstract class QueryBatchTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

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
        var (again, _) = await Sql.ListBothAsync(c, Numbers("users"), Numbers("users"));
        Assert.Equal([1, 2, 3], again);
    }
}

public sealed class QueryBatchTestsOnSqlite(ServerFixture fixture) : QueryBatchTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class QueryBatchTestsOnPostgres(PostgresServerFixture fixture) : QueryBatchTests(fixture), IClassFixture<PostgresServerFixture>;
