using System.Reflection;
using Kickvane.Server.Tests.Support;
using Npgsql;

namespace Kickvane.Server.Tests;

/// <summary>
/// The one place that says whether the tests on PostgreSQL run here: where there is no server they are left out
/// and this test is skipped with the reason, once.
/// </summary>
public sealed class PostgresAvailabilityTests
{
    // The console shows a skipped test by its name alone, so the name carries the reason.
    [SkippableFact(DisplayName = "Tests on PostgreSQL: they run where PostgreSQL is installed (Debian package postgresql) or KICKVANE_TEST_POSTGRES names a server")]
    public async Task The_tests_on_PostgreSQL_have_a_server_that_answers()
    {
        Skip.If(PostgresTestDatabase.Unavailable is not null,
            $"{PostgresTestDatabase.Unavailable}: the tests on PostgreSQL were left out of this run.");
        await using var connection = new NpgsqlConnection(PostgresTestDatabase.ServerConnectionString);
        await connection.OpenAsync();
        await using var query = new NpgsqlCommand("SELECT 1", connection);
        Assert.Equal(1, await query.ExecuteScalarAsync());
    }

    // Left unmarked, a class on PostgreSQL would print a skip for each of its tests on a machine without one.
    [Fact]
    public void Every_test_class_on_PostgreSQL_is_marked_as_needing_it()
    {
        static bool OnPostgres(Type t) =>
            t.Name.EndsWith("OnPostgres", StringComparison.Ordinal) ||
            t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IClassFixture<>) &&
                                       (typeof(PostgresServerFixture).IsAssignableFrom(i.GetGenericArguments()[0]) ||
                                        i.GetGenericArguments()[0].GetProperties().Any(p => p.PropertyType == typeof(PostgresTestDatabase))));
        var unmarked = typeof(PostgresAvailabilityTests).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && OnPostgres(t) && t.GetCustomAttribute<RequiresPostgresAttribute>() is null)
            .Select(t => t.Name);
        Assert.Empty(unmarked);
    }
}
