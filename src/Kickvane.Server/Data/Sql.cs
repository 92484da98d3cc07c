using System.Data.Common;

namespace Kickvane.Server.Data;

/// <summary>
/// Queries on the hot paths, read column by column straight into the records instead of through Dapper's
/// boxing indexer and an intermediate row.
/// </summary>
internal static class Sql
{
    /// <summary>
    /// Runs two queries and reads both: in one round trip where the connection can batch commands (PostgreSQL),
    /// one after the other where it cannot. Either one failing fails the whole call, as two calls of
    /// <see cref="ListAsync{T}"/> would.
    /// </summary>
    public static async Task<(List<T1> First, List<T2> Second)> ListBothAsync<T1, T2>(DbConnection c, Query<T1> first, Query<T2> second)
    {
        if (!c.CanCreateBatch)
        {
            return (await ListAsync(c, null, first.Text, first.Read, first.Args), await ListAsync(c, null, second.Text, second.Read, second.Args));
        }
        await using var batch = c.CreateBatch();
        batch.BatchCommands.Add(Command(batch, first.Text, first.Args));
        batch.BatchCommands.Add(Command(batch, second.Text, second.Args));
        await using var reader = await batch.ExecuteReaderAsync();
        var one = await ReadAllAsync(reader, first.Read);
        if (!await reader.NextResultAsync())
        {
            throw new InvalidOperationException("The batch gave back fewer results than it had queries.");
        }
        var two = await ReadAllAsync(reader, second.Read);
        return (one, two);
    }

    private static DbBatchCommand Command(DbBatch batch, string sql, (string Name, object? Value)[] args)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static async Task<List<T>> ReadAllAsync<T>(DbDataReader reader, Func<DbDataReader, T> read)
    {
        var rows = new List<T>();
        while (await reader.ReadAsync())
        {
            rows.Add(read(reader));
        }
        return rows;
    }

    public static async Task<List<T>> ListAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] args)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        await using var reader = await command.ExecuteReaderAsync();
        return await ReadAllAsync(reader, read);
    }
}

/// <summary>A query of <see cref="Sql"/>: its text, how a row is read, and its parameters.</summary>
internal sealed record Query<T>(string Text, Func<DbDataReader, T> Read, params (string Name, object? Value)[] Args);
