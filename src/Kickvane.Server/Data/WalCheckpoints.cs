using SQLitePCL;

namespace Kickvane.Server.Data;

/// <summary>
/// Copies a SQLite database's write-ahead log back into the database file from a connection of its own, a short
/// while after this process has written. Left to the writers, that copy (and the sync after it) runs inside the
/// commit that takes the log past its limit, and so inside the write turn every other writer queues behind. The
/// pool's connections keep an automatic checkpoint of their own, far out at <see cref="WriterBound"/> pages, so a
/// loop that stalls cannot let the log grow without end.
/// </summary>
/// <remarks>
/// A passive checkpoint waits for nobody: it copies what no reader still needs and leaves the rest for the next
/// round. Only a write that begins once all of the log is copied starts it afresh, so while writes keep coming
/// through a round the log grows, up to the writers' bound, where the commit that reaches it copies what is left
/// (one round's writes at most) and the next write starts it afresh. Several servers on one file each run their own;
/// when another one's checkpoint is running, this one's round is simply tried again later.
/// </remarks>
internal sealed class WalCheckpoints(string file)
{
    /// <summary>The log's length in pages at which a pool connection's commit checkpoints by itself.</summary>
    public const int WriterBound = 10_000;

    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(100);

    // After a failure the file is tried again less often: it may be gone for a while.
    private const int FailureBackoff = 10;

    // Rounds run straight after one that a write overlapped, at most.
    private const int FollowUps = 2;

    private readonly object handleLock = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private sqlite3? handle;
    private Task? loop;
    private bool stopped;
    private int pending;
    private int released;
    private bool failing;
    private int lastLog = -1;
    private int lastCopied = -1;
    private ILogger? log;

    public string File { get; } = file;

    public void Start(ILogger logger, TimeSpan interval)
    {
        lock (handleLock)
        {
            if (stopped || loop is not null)
            {
                return;
            }
            log = logger;
            loop = Task.Run(() => RunAsync(interval, stop.Token));
        }
    }

    /// <summary>Called once a write turn ends: a round is due. Cheap when one is due already.</summary>
    public void Wrote()
    {
        // A write made after the file was let go of has its round open it again, also when that round was due already
        // and this write only joins it.
        Volatile.Write(ref released, 0);
        Due();
    }

    // A round is due; one that fails is made due again this way, without opening a file that was let go of meanwhile.
    private void Due()
    {
        if (Volatile.Read(ref pending) == 0 && Interlocked.Exchange(ref pending, 1) == 0)
        {
            wake.Release();
        }
    }

    /// <summary>
    /// Closes the loop's connection, so the file can be moved or deleted. It is opened again only for a write that
    /// comes after this, not for a round that was already due.
    /// </summary>
    public void Release()
    {
        lock (handleLock)
        {
            handle?.Dispose();
            handle = null;
            Volatile.Write(ref released, 1);
        }
    }

    /// <summary>Ends the loop, waits for a round under way, and lets go of the file. No round runs after this.</summary>
    public async Task StopAsync()
    {
        Task? running;
        lock (handleLock)
        {
            stopped = true;
            running = loop;
        }
        await stop.CancelAsync();
        if (running is not null)
        {
            try
            {
                await running;
            }
            catch (OperationCanceledException)
            {
            }
        }
        Release();
    }

    private async Task RunAsync(TimeSpan interval, CancellationToken cancellationToken)
    {
        while (true)
        {
            await wake.WaitAsync(cancellationToken);
            // Writes that come meanwhile are copied by this same round.
            await Task.Delay(failing ? interval * FailureBackoff : interval, cancellationToken);
            for (var round = 0; ; round++)
            {
                Volatile.Write(ref pending, 0);
                if (!Checkpoint())
                {
                    Due();
                    break;
                }
                // The log starts afresh only at a write that begins once all of it is copied; one that came while the
                // round copied has to wait for the next. A round straight after copies just that write's pages, so it
                // is short, and the next write most likely begins after it.
                if (Volatile.Read(ref pending) == 0 || round == FollowUps)
                {
                    break;
                }
                await wake.WaitAsync(cancellationToken);
            }
        }
    }

    /// <summary>One passive checkpoint; false when something is left that a later round should try again.</summary>
    private bool Checkpoint()
    {
        lock (handleLock)
        {
            if (stopped || (handle is null && Volatile.Read(ref released) == 1))
            {
                return true;
            }
            int rc;
            int logFrames = 0, copied = 0;
            try
            {
                handle ??= Open();
                rc = raw.sqlite3_wal_checkpoint_v2(handle, (string?)null, raw.SQLITE_CHECKPOINT_PASSIVE, out logFrames, out copied);
            }
            catch (Exception error)
            {
                Failed(error.Message);
                return false;
            }
            if (rc == raw.SQLITE_BUSY || rc == raw.SQLITE_LOCKED)
            {
                // Another connection is checkpointing (another server on the file, or a writer at its bound).
                return false;
            }
            if (rc != raw.SQLITE_OK)
            {
                Failed(raw.sqlite3_errmsg(handle).utf8_to_string());
                return false;
            }
            if (failing)
            {
                failing = false;
                log?.LogInformation("checkpoints of {File} work again", File);
            }
            // Frames a reader still needed are copied by a later round, unless nothing moved since the last one: a
            // reader that stays put is waited out by the next write's round instead of a round every interval.
            var progressed = logFrames != lastLog || copied != lastCopied;
            lastLog = logFrames;
            lastCopied = copied;
            return copied >= logFrames || !progressed;
        }
    }

    private sqlite3 Open()
    {
        // Never creates the file: one that has gone is reported, not made anew and empty.
        var rc = raw.sqlite3_open_v2(File, out var db, raw.SQLITE_OPEN_READWRITE, null);
        if (rc == raw.SQLITE_OK)
        {
            // A connection finds the log only once it has read the database.
            rc = raw.sqlite3_exec(db, "PRAGMA schema_version");
        }
        if (rc != raw.SQLITE_OK)
        {
            var message = db is null || db.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new IOException(message);
        }
        return db;
    }

    private void Failed(string reason)
    {
        handle?.Dispose();
        handle = null;
        lastLog = lastCopied = -1;
        if (!failing)
        {
            failing = true;
            log?.LogWarning("checkpoint of {File} failed ({Reason}); the writers' own checkpoints keep its log bounded meanwhile, and it is tried again later", File, reason);
        }
    }
}
