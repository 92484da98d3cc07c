using System.Data.Common;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kickvane.Server.Data;

/// <summary>
/// Write transactions of one process on a database that takes one writer at a time (SQLite). Writers that queue
/// while another holds the write turn are run, when the turn comes, one after another inside one transaction, each
/// in a savepoint of its own: each sees everything the ones before it wrote, exactly as if they had run one by one
/// in the order they came, and none is answered before the transaction that holds it has committed. Work that
/// rolls back goes back to its savepoint and leaves nothing behind. A work that fails, or a batch that cannot
/// commit, is run again alone in a transaction of its own, so its caller gets what a lone run gives.
/// </summary>
/// <param name="writerIdle">How long the writer's thread waits for work before it ends (five seconds unless a test says).</param>
internal sealed class WriteQueue(IConnectionFactory db, TimeSpan? writerIdle = null)
{
    /// <summary>The most writers one transaction holds, so the write turn is never held for long.</summary>
    public const int MaxBatch = 16;

    private readonly object sync = new();
    private readonly Queue<IJob> pending = new();
    private bool draining;

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<(T Result, bool Commit)>> work)
    {
        var job = new Job<T>(work);
        bool lead;
        lock (sync)
        {
            pending.Enqueue(job);
            waiting = pending.Count;
            lead = !draining;
            draining = true;
        }
        if (lead)
        {
            // The caller who found nobody draining drains; the others wait for their answers.
            _ = DrainAsync();
        }
        return job.Completion;
    }

    private async Task DrainAsync()
    {
        // The first batch runs on the thread of the caller who found nobody draining, which his own answer waits for
        // anyway; the batches after it run on the writer's own thread, one straight after another. A hop back to the
        // thread pool between two batches left the write turn idle while the drain queued behind the requests of the
        // whole server.
        await RunSafelyAsync();
        lock (sync)
        {
            if (pending.Count == 0)
            {
                draining = false;
                return;
            }
            handedOver = true;
            if (writer is null)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "write queue" };
                writer.Start();
            }
            else
            {
                Monitor.Pulse(sync);
            }
        }
    }

    private async Task RunSafelyAsync()
    {
        try
        {
            await RunBatchAsync();
        }
        catch (Exception error)
        {
            // RunBatchAsync answers every job it took; anything escaping it is a fault of the queue itself.
            FailAll(error);
        }
    }

    /// <summary>How long the writer looks for another writer before it lets the turn go idle.</summary>
    private static readonly long LingerTicks = Stopwatch.Frequency / 5_000;

    // The next drain handed over after the writer's thread has ended starts another.
    private readonly TimeSpan idle = writerIdle ?? TimeSpan.FromSeconds(5);

    // The thread that runs the batches of a drain after its first, while there is one; handedOver tells it to.
    private Thread? writer;
    private bool handedOver;

    // How many jobs wait, for the writer to look at without taking the lock.
    private int waiting;

    // Runs for as long as the server writes, so it is compiled for speed from the start rather than in stages.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriterLoop()
    {
        while (true)
        {
            lock (sync)
            {
                while (!handedOver)
                {
                    if (!Monitor.Wait(sync, idle) && !handedOver)
                    {
                        writer = null;
                        return;
                    }
                }
                handedOver = false;
            }
            while (true)
            {
                // The work of a queued write completes without waiting on SQLite, whose calls all run on the caller's
                // thread; were a work to wait on something, this thread waits with it, and only it.
                RunSafelyAsync().GetAwaiter().GetResult();
                // Writers come close together: another is likely within moments, and waking a thread that slept takes
                // longer than looking again for a while.
                var until = Stopwatch.GetTimestamp() + LingerTicks;
                while (Volatile.Read(ref waiting) == 0 && Stopwatch.GetTimestamp() < until)
                {
                    Thread.SpinWait(30);
                }
                lock (sync)
                {
                    if (pending.Count == 0)
                    {
                        draining = false;
                        break;
                    }
                }
            }
        }
    }

    private void FailAll(Exception error)
    {
        lock (sync)
        {
            while (pending.TryDequeue(out var job))
            {
                job.Fail(error);
            }
            waiting = 0;
        }
    }

    private List<IJob> Take()
    {
        lock (sync)
        {
            var batch = new List<IJob>(Math.Min(pending.Count, MaxBatch));
            while (batch.Count < MaxBatch && pending.TryDequeue(out var job))
            {
                batch.Add(job);
            }
            waiting = pending.Count;
            return batch;
        }
    }

    private async Task RunBatchAsync()
    {
        var alone = new List<IJob>();
        var done = new List<IJob>();
        List<IJob> batch;
        {
            await using var c = await db.OpenWriterAsync();
            using var turn = await db.EnterWriteAsync();
            // Taken once the turn is ours: everyone who queued meanwhile joins this transaction.
            batch = Take();
            if (batch.Count == 1)
            {
                await batch[0].RunAloneAsync(c, db.Dialect);
            }
            else if (batch.Count > 1)
            {
                try
                {
                    await using var tx = db.Dialect.BeginWrite(c);
                    // One savepoint marks where the running job began. A job that rolls back goes back to it and
                    // leaves it in place for the next; one that keeps its writes moves it past them. The commit
                    // keeps whatever stands after the last mark.
                    await ExecuteAsync(c, tx, "SAVEPOINT queued_write");
                    for (var i = 0; i < batch.Count; i++)
                    {
                        var job = batch[i];
                        bool commit;
                        try
                        {
                            commit = await job.RunAsync(c, tx);
                        }
                        catch (Exception)
                        {
                            // Undone here and run again alone, so its caller sees the failure a lone run gives.
                            await ExecuteAsync(c, tx, "ROLLBACK TO queued_write");
                            job.Forget();
                            alone.Add(job);
                            continue;
                        }
                        if (!commit)
                        {
                            await ExecuteAsync(c, tx, "ROLLBACK TO queued_write");
                        }
                        else if (i < batch.Count - 1)
                        {
                            await ExecuteAsync(c, tx, "RELEASE queued_write; SAVEPOINT queued_write");
                        }
                        done.Add(job);
                    }
                    await tx.CommitAsync();
                }
                catch (DbException)
                {
                    // Nothing of this batch was committed: every job of it runs again on its own.
                    foreach (var job in done)
                    {
                        job.Forget();
                    }
                    alone = [.. batch];
                    done.Clear();
                }
            }
        }
        foreach (var job in done)
        {
            job.Answer();
        }
        foreach (var job in alone)
        {
            try
            {
                await using var c = await db.OpenWriterAsync();
                using var turn = await db.EnterWriteAsync();
                await job.RunAloneAsync(c, db.Dialect);
            }
            catch (Exception error)
            {
                job.Fail(error);
            }
        }
    }

    private static Task ExecuteAsync(DbConnection c, DbTransaction tx, string sql) => Sql.RunAsync(c, tx, new Step(sql, null));

    private interface IJob
    {
        /// <summary>Runs the work inside the batch's transaction and keeps its result; whether it asked to commit.</summary>
        Task<bool> RunAsync(DbConnection c, DbTransaction tx);

        /// <summary>Drops a kept result whose writes were undone.</summary>
        void Forget();

        /// <summary>Hands the kept result to the caller, once the transaction that holds it has committed.</summary>
        void Answer();

        /// <summary>
        /// Runs the work in a transaction of its own on <paramref name="c"/>, the write turn held, and hands its
        /// caller whatever comes of it.
        /// </summary>
        Task RunAloneAsync(DbConnection c, SqlDialect dialect);

        void Fail(Exception error);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<(T Result, bool Commit)>> work) : IJob
    {
        private readonly TaskCompletionSource<T> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Completion => answer.Task;

        public async Task<bool> RunAsync(DbConnection c, DbTransaction tx)
        {
            var (value, commit) = await work(c, tx);
            result = value;
            return commit;
        }

        public void Forget() => result = default;

        public void Answer() => answer.TrySetResult(result!);

        public async Task RunAloneAsync(DbConnection c, SqlDialect dialect)
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await using var tx = dialect.BeginWrite(c);
                    var (value, commit) = await work(c, tx);
                    if (commit)
                    {
                        await tx.CommitAsync();
                    }
                    else
                    {
                        await tx.RollbackAsync();
                    }
                    answer.TrySetResult(value);
                    return;
                }
                catch (WriteConflictException) when (attempt < MaxAttempts)
                {
                    // Undone with its transaction; it decides again from what is stored now.
                }
                catch (Exception error)
                {
                    answer.TrySetException(error);
                    return;
                }
            }
        }

        private const int MaxAttempts = 3;

        public void Fail(Exception error) => answer.TrySetException(error);
    }
}
