/*
 * Checks how ServerOptions settles the database engine and the socket mode when settings are left
 * null, and that a server refuses to start on a setting it cannot use. The first two tests only
 * compute on options; the last goes through KickvaneServer.StartAsync with a folder of its own.
 */
namespace Kickvane.Server.Tests;

public sealed class DatabaseSettingsTests
{
    /// <summary>
    /// With a null provider the connection string decides: a host or server key, in either case,
    /// gives postgres, while a Data Source or nothing gives sqlite.
    /// </summary>
    [Theory]
    [InlineData(null, null, "sqlite")]
    [InlineData(null, "Data Source=/tmp/game.db", "sqlite")]
    [InlineData(null, "Host=db.internal;Username=kickvane;Database=kickvane", "postgres")]
    [InlineData(null, "server=db.internal;username=kickvane", "postgres")]
    [InlineData("PostgreSQL", "Host=db", "postgres")]
    [InlineData("sqlite", "Data Source=game.db", "sqlite")]
    public void The_database_engine_follows_the_provider_or_else_the_connection_string(string? provider, string? connectionString, string expected)
    {
        var options = new ServerOptions { DatabaseProvider = provider, ConnectionString = connectionString };
        Assert.Equal(expected, options.ResolvedDatabaseProvider());
    }

    /// <summary>
    /// A null setting defers to the engine, and the unknown "mysql" gives false instead of
    /// throwing. An explicit true or false goes against what the engine alone would give.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData(null, null, "Host=db.internal;Username=kickvane", false)]
    [InlineData(null, "postgres", "Host=db", false)]
    [InlineData(true, null, "Host=db.internal;Username=kickvane", true)]
    [InlineData(false, null, null, false)]
    [InlineData(null, "mysql", null, false)]
    public void Inline_socket_completions_follow_the_setting_or_else_are_on_for_sqlite_only(bool? setting, string? provider, string? connectionString, bool expected)
    {
        var options = new ServerOptions { InlineSocketCompletions = setting, DatabaseProvider = provider, ConnectionString = connectionString };
        Assert.Equal(expected, options.ResolvedInlineSocketCompletions());
    }

    [Theory]
    [InlineData("postgres", null, "needs a ConnectionString")]
    [InlineData("mysql", null, "'mysql' is not known")]
    public async Task A_server_with_an_unusable_database_setting_does_not_start_and_says_why(string provider, string? connectionString, string reason)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => KickvaneServer.StartAsync(new ServerOptions
            {
                Port = 0,
                DataFolder = folder,
                DatabaseProvider = provider,
                ConnectionString = connectionString,
                LogToConsole = false,
            }));
            Assert.Contains(reason, error.Message);
        }
        finally
        {
            // Delete throws when the folder is missing, so this also relies on the start having
            // created it before refusing.
            Directory.Delete(folder, recursive: true);
        }
    }
}
