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
    /// <remarks>
    /// <paramref name="ahead"/>, a statement that gives rows, runs before both and is read first, in the same trip.
    /// </remarks>
    public static async Task<(List<T1> First, List<T2> Second)> ListBothAsync<T1, T2>(DbConnection c, Query<T1> first, Query<T2> second, Step? ahead = null)
    {
        if (!c.CanCreateBatch)
        {
            if (ahead is not null)
            {
                await RunAsync(c, null, ahead);
            }
            return (await ListAsync(c, null, first.Text, first.Read, first.Args), await ListAsync(c, null, second.Text, second.Read, second.Args));
        }
        await using var batch = c.CreateBatch();
        if (ahead is not null)
        {
            batch.BatchCommands.Add(Command(batch, ahead.Text, ahead.Args));
        }
        batch.BatchCommands.Add(Command(batch, first.Text, first.Args));
        batch.BatchCommands.Add(Command(batch, second.Text, second.Args));
        await using var reader = await batch.ExecuteReaderAsync();
        if (ahead is not null)
        {
            while (await reader.ReadAsync())
            {
                ahead.Row!(reader);
            }
            if (!await reader.NextResultAsync())
            {
                throw new InvalidOperationException("The batch gave back fewer results than it had queries.");
            }
        }
        var one = await ReadAllAsync(reader, first.Read);
        if (!await reader.NextResultAsync())
        {
            throw new InvalidOperationException("The batch gave back fewer results than it had queries.");
        }
        var two = await ReadAllAsync(reader, second.Read);
        return (one, two);
    }

    /// <summary>Whether a transaction on <paramref name="c"/> can take its COMMIT in a batch of statements.</summary>
    public static bool CanCommitWithBatch(DbConnection c) => c.CanCreateBatch;

    private static DbBatchCommand Command(DbBatch batch, string sql, (string Name, object? Value)[] args)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = sql;
        Bind(command.Parameters, command.CreateParameter, args);
        return command;
    }

    /// <summary>Adds the named values as parameters; a null goes to the database as NULL.</summary>
    private static void Bind(DbParameterCollection parameters, Func<DbParameter> create, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var parameter = create();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            parameters.Add(parameter);
        }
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
        if (c is SqliteSession session)
        {
            var rows = new List<T>();
            session.Statements.Run(sql, args, r => rows.Add(read(r)));
            return rows;
        }
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        Bind(command.Parameters, command.CreateParameter, args);
        await using var reader = await command.ExecuteReaderAsync();
        return await ReadAllAsync(reader, read);
    }

    /// <summary>
    /// Runs <paramref name="steps"/> in their order, handing each one's rows to its reader, and returns how many rows
    /// each changed. Where the connection can batch statements (PostgreSQL) they travel together, one round trip for
    /// all; the database still runs them one after another, each seeing what the ones before it did and, in a
    /// read-committed transaction, what was committed before it started. An error in one stops the rest.
    /// </summary>
    public static Task<int[]> RunAsync(DbConnection c, DbTransaction? tx, params Step[] steps) => RunAsync(c, tx, commit: false, steps);

    /// <summary>
    /// <see cref="RunAsync(DbConnection, DbTransaction?, Step[])"/>, and with <paramref name="commit"/> the transaction's
    /// COMMIT goes as the batch's last statement, in the same round trip: it runs only if every statement before it
    /// succeeded, and an error anywhere leaves the transaction to be rolled back whole. Only where the connection batches
    /// (see <see cref="CanCommitWithBatch"/>).
    /// </summary>
    public static async Task<int[]> RunAsync(DbConnection c, DbTransaction? tx, bool commit, params Step[] steps)
    {
        if (commit && (tx is null || !CanCommitWithBatch(c)))
        {
            throw new InvalidOperationException("only a transaction on a connection that batches can commit with its batch");
        }
        var changed = new int[steps.Length];
        if ((steps.Length > 1 || commit) && c.CanCreateBatch)
        {
            await using var batch = c.CreateBatch();
            batch.Transaction = tx;
            foreach (var step in steps)
            {
                batch.BatchCommands.Add(Command(batch, step.Text, step.Args));
            }
            if (commit)
            {
                var end = batch.CreateBatchCommand();
                end.CommandText = "COMMIT";
                batch.BatchCommands.Add(end);
            }
            await using (var reader = await batch.ExecuteReaderAsync())
            {
                // The reader stops only at statements that give rows; those that only change rows it passes by.
                var first = true;
                foreach (var step in steps)
                {
                    if (step.Row is null)
                    {
                        continue;
                    }
                    if (!first && !await reader.NextResultAsync())
                    {
                        throw new InvalidOperationException("the batch gave fewer results than it has statements that read");
                    }
                    first = false;
                    while (await reader.ReadAsync())
                    {
                        step.Row(reader);
                    }
                }
            }
            for (var i = 0; i < steps.Length; i++)
            {
                changed[i] = batch.BatchCommands[i].RecordsAffected;
            }
            return changed;
        }
        if (c is SqliteSession session)
        {
            for (var i = 0; i < steps.Length; i++)
            {
                changed[i] = session.Statements.Run(steps[i].Text, steps[i].Args, steps[i].Row);
            }
            return changed;
        }
        for (var i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            await using var command = c.CreateCommand();
            command.CommandText = step.Text;
            command.Transaction = tx;
            Bind(command.Parameters, command.CreateParameter, step.Args);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                step.Row?.Invoke(reader);
            }
            await reader.CloseAsync();
            changed[i] = reader.RecordsAffected;
        }
        return changed;
    }
}

/// <summary>A query of <see cref="Sql"/>: its text, how a row is read, and its parameters.</summary>
internal sealed record Query<T>(string Text, Func<DbDataReader, T> Read, params (string Name, object? Value)[] Args);

/// <summary>
/// One statement of <see cref="Sql.RunAsync"/>: its text, its named arguments and what takes each row it gives, for
/// a statement that gives rows (a query, or a change with RETURNING); none for one that only changes rows.
/// </summary>
internal sealed class Step(string text, Action<DbDataReader>? row, params (string Name, object? Value)[] args)
{
    public string Text => text;
    public Action<DbDataReader>? Row => row;
    public (string Name, object? Value)[] Args => args;
}

/// <summary>
/// A write found a row changed under it that its decision rested on, so nothing it did may stand; the work runs
/// again from the start and decides anew from what is stored then.
/// </summary>
public sealed class WriteConflictException(string message) : Exception(message);
