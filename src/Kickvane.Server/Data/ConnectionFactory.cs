using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Kickvane.Server.Data;

/// <summary>Opens connections to the server's database; one implementation per database engine.</summary>
public interface IConnectionFactory
{
    SqlDialect Dialect { get; }
    Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default);
}

public sealed class SqliteConnectionFactory : IConnectionFactory
{
    private readonly string connectionString;

    public SqliteConnectionFactory(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = true,
            DefaultTimeout = 30,
        };
        if (!string.IsNullOrEmpty(builder.DataSource) && builder.DataSource != ":memory:")
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        this.connectionString = builder.ToString();
    }

    public SqlDialect Dialect { get; } = new SqliteDialect();

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(Dialect.ConnectionSetup!);
        return connection;
    }

    /// <summary>Lets go of pooled handles so the database file can be moved or deleted.</summary>
    public void ReleaseFiles() => SqliteConnection.ClearAllPools();
}
