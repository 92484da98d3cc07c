/*
 * Migrates a SQLite file with Schema.MigrateAsync in two ways and reads the result back through a
 * separate connection. One test runs the migration twice, in each pairing of the ways, and the
 * other makes the first step fail. Factory turns the way's name into a connection factory, and
 * ReadAsync fetches a single value for the assertions.
 */
using Kickvane.Server.Data;
using Microsoft.Data.Sqlite;

namespace Kickvane.Server.Tests;

/// <summary>
/// A SQLite file's schema comes up through SQLite itself when the server is given the file, and through the
/// driver when given a connection string; either way must leave the same file, and each must take up the other's.
/// </summary>
public sealed class SchemaOnSqliteTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one starts in an empty folder
    /// with no database file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kickvane-schema-").FullName;

    private string File => Path.Combine(folder, "kickvane-server.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on Windows an open
        // file can't be deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private SqliteConnectionFactory Factory(string way) => way == "file"
        ? SqliteConnectionFactory.ForFile(File)
        : new SqliteConnectionFactory($"Data Source={File}");

    private async Task<T> ReadAsync<T>(string sql)
    {
        var factory = new SqliteConnectionFactory($"Data Source={File}");
        try
        {
            await using var connection = await factory.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            // SQLite hands integers over as long, so a count must be converted before it can be
            // returned as an int.
            return (T)Convert.ChangeType((await command.ExecuteScalarAsync())!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            factory.ReleaseFiles();
        }
    }

    [Theory]
    [InlineData("file", "file")]
    [InlineData("file", "connection string")]
    [InlineData("connection string", "file")]
    [InlineData("connection string", "connection string")]
    public async Task Either_way_brings_a_new_file_to_the_newest_schema_once_and_the_other_finds_nothing_to_do(string first, string second)
    {
        await Schema.MigrateAsync(Factory(first));
        await Schema.MigrateAsync(Factory(second));

        // The count and the highest version are checked together: a step recorded twice would
        // raise the count, and a missing one would lower it.
        Assert.Equal(Schema.LatestVersion, await ReadAsync<int>("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(Schema.LatestVersion, await ReadAsync<int>("SELECT MAX(version) FROM schema_version"));
        Assert.Equal("wal", await ReadAsync<string>("PRAGMA journal_mode"));
        Assert.Equal(0, await ReadAsync<int>("SELECT COUNT(*) FROM users"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("connection string")]
    public async Task A_step_that_fails_is_refused_with_the_drivers_error_and_leaves_nothing_of_itself(string way)
    {
        // A table of the first step's name already there makes that step fail part-way.
        var setup = new SqliteConnectionFactory($"Data Source={File}");
        await using (var connection = await setup.OpenAsync())
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE users (id INTEGER)";
            await command.ExecuteNonQueryAsync();
        }
        // Lets go of the file before the migration opens it in its own way.
        setup.ReleaseFiles();

        var error = await Assert.ThrowsAsync<SqliteException>(() => Schema.MigrateAsync(Factory(way)));

        Assert.Contains("already exists", error.Message);
        // 1 is SQLite's general error code, and both ways must report it through the same
        // exception type.
        Assert.Equal(1, error.SqliteErrorCode);
        // The query itself needs schema_version to exist, so that table outlives the failed step,
        // but no version is recorded in it.
        Assert.Equal(0, await ReadAsync<int>("SELECT COUNT(*) FROM schema_version"));
        // Still the one column made above, so the step neither replaced nor extended the table.
        Assert.Equal(1, await ReadAsync<int>("SELECT COUNT(*) FROM pragma_table_info('users')"));
    }
}
