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
        Skip.If(database.SkipReason is not null, database.SkipReason);
    }

    public Task InitializeAsync() => database.CreateAsync(Path.GetTempPath());

    public async Task DisposeAsync() => await database.DisposeAsync();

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
        Assert.Equal(pageCost, row.GetString(0));
        Assert.Equal(planMode, row.GetString(1));
    }

    // A database that has just opened: two players and their match, with the statistics to say so. A plan made now
    // serves the connection for as long as it lives, however many players join later.
    [SkippableTheory]
    [InlineData(null, false)]
    [InlineData("-c enable_seqscan=on", true)]
    public async Task A_moves_read_of_its_players_planned_on_a_young_database_takes_their_key(string? options, bool scans)
    {
        var settings = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Options = options };
        await using var factory = new PostgresConnectionFactory(settings.ConnectionString);
        await Schema.MigrateAsync(factory);
        await using var c = (NpgsqlConnection)await factory.OpenAsync();
        await using (var young = new NpgsqlCommand("""
            INSERT INTO users (email, first_name, last_name, verified, is_guest, profile_image, push_token, xp, home_kit_id, away_kit_id, created_at, last_active_at)
                SELECT '', 'p' || g, '', 0, 1, '', '', 0, 1, 2, 0, 0 FROM generate_series(1, 2) g;
            INSERT INTO matches (user1_id, user2_id, user_possession_id, user_turn_id, status, is_quick, user1_score, user2_score,
                user1_power, user2_power, user1_power_defend, user2_power_defend, created_at, updated_at)
                VALUES (1, 2, 1, 1, 'Active', 0, 0, 0, 0, 0, 0, 0, 0, 0);
            ANALYZE users;
            ANALYZE matches;
            """, c))
        {
            await young.ExecuteNonQueryAsync();
        }
        var players = UserStore.PlayersOfMatch(1, []).Text.Replace("@matchId", "$1", StringComparison.Ordinal);
        await using (var prepare = new NpgsqlCommand($"PREPARE players (int) AS {players}", c))
        {
            await prepare.ExecuteNonQueryAsync();
        }
        var plan = new List<string>();
        await using (var explain = new NpgsqlCommand("EXPLAIN EXECUTE players (1)", c))
        await using (var row = await explain.ExecuteReaderAsync())
        {
            while (await row.ReadAsync())
            {
                plan.Add(row.GetString(0));
            }
        }
        Assert.Equal(scans, plan.Any(line => line.Contains("Seq Scan on users", StringComparison.Ordinal)));
    }
}
