/*
 * Opens a session through PostgresConnectionFactory and asks PostgreSQL which planner settings are
 * in force. Each case passes different Options in the connection string, against a test database
 * that is created before the case and disposed after it.
 */
using Kickvane.Server.Data;
using Kickvane.Server.Tests.Support;
using Npgsql;

namespace Kickvane.Server.Tests;

/// <summary>The planner settings the server gives its PostgreSQL sessions, where the operator's Options leave them unset.</summary>
[RequiresPostgres]
public sealed class SessionSettingsTestsOnPostgres : IAsyncLifetime
{
    private readonly PostgresTestDatabase database = new();

    public SessionSettingsTestsOnPostgres()
    {
        // Runs before InitializeAsync, so a skipped case never tries to create the database.
        Skip.If(database.SkipReason is not null, database.SkipReason);
    }

    public Task InitializeAsync() => database.CreateAsync(Path.GetTempPath());

    public async Task DisposeAsync() => await database.DisposeAsync();

    /// <summary>
    /// The settings are filled in one by one: an operator who sets random_page_cost to 2 keeps that
    /// and still gets force_generic_plan.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "1.1", "force_generic_plan")]
    [InlineData("-c random_page_cost=2", "2", "force_generic_plan")]
    [InlineData("-c plan_cache_mode=auto", "1.1", "auto")]
    public async Task The_server_prices_reads_by_key_for_memory_unless_the_operator_set_it(string? options, string pageCost, string planMode)
    {
        var settings = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Options = options };
        await using var factory = new PostgresConnectionFactory(settings.ConnectionString);
        await using var c = await factory.OpenAsync();
        await using var show = new NpgsqlCommand("SELECT current_setting('random_page_cost'), current_setting('plan_cache_mode')", (NpgsqlConnection)c);
        await using var row = await show.ExecuteReaderAsync();
        Assert.True(await row.ReadAsync());
        // current_setting returns text, so the page cost is compared as a string.
        Assert.Equal(pageCost, row.GetString(0));
        Assert.Equal(planMode, row.GetString(1));
    }
}
