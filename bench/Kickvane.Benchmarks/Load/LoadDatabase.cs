using Npgsql;

namespace Kickvane.Benchmarks.Load;

/// <summary>A throw-away PostgreSQL database for one setup of the load run, dropped when it is done.</summary>
internal sealed class LoadDatabase : IAsyncDisposable
{
    private readonly string serverConnectionString;

    private LoadDatabase(string serverConnectionString, string name)
    {
        this.serverConnectionString = serverConnectionString;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(serverConnectionString) { Database = name }.ConnectionString;
    }

    public string Name { get; }
    public string ConnectionString { get; }

    public static async Task<LoadDatabase> CreateAsync(string serverConnectionString)
    {
        var database = new LoadDatabase(serverConnectionString, "kickvane_load_" + Guid.NewGuid().ToString("N"));
        await database.AdminAsync($"CREATE DATABASE \"{database.Name}\"");
        return database;
    }

    /// <summary>
    /// Gathers the planner's statistics of every table as they now stand. PostgreSQL's autovacuum does the same for a
    /// database in service every minute or so, and each session then plans its prepared statements again; a database
    /// a few seconds old has statistics of a handful of rows, or none, and the plans made from them.
    /// </summary>
    public Task AnalyzeAsync() => RunAsync(ConnectionString, "ANALYZE");

    private Task AdminAsync(string sql) => RunAsync(serverConnectionString, sql);

    private static async Task RunAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync() => await AdminAsync($"DROP DATABASE IF EXISTS \"{Name}\" WITH (FORCE)");
}
