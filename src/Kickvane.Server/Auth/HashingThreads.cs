using System.Runtime.InteropServices;

namespace Kickvane.Server.Auth;

/// <summary>
/// Runs password hashes on threads of their own, at most <c>limit</c> at once, started when work comes and gone
/// when none is left. They run at a lower scheduling priority than the rest of the server: a hash keeps a core
/// busy for a long while, and a flood of sign-ins should take what the players' requests leave, not the other
/// way round. Work that waits for a thread holds none.
/// </summary>
internal sealed class HashingThreads(int limit)
{
    /// <summary>How much nicer than the server's other threads the hashing threads are on Linux.</summary>
    internal const int Niceness = 10;

    private readonly object sync = new();
    private readonly Queue<Action> pending = new();
    private readonly int limit = Math.Clamp(limit, 1, 1024);
    private int running;

    /// <summary>How many hashing threads are alive now.</summary>
    internal int Running
    {
        get
        {
            lock (sync)
            {
                return running;
            }
        }
    }

    public Task<T> RunAsync<T>(Func<T> work, CancellationToken cancellationToken)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (cancellationToken.IsCancellationRequested)
        {
            answer.SetCanceled(cancellationToken);
            return answer.Task;
        }
        var registration = cancellationToken.Register(() => answer.TrySetCanceled(cancellationToken));
        Enqueue(() =>
        {
            registration.Dispose();
            if (answer.Task.IsCompleted)
            {
                // Its caller went away while it waited: the hash is not worked out for nobody.
                return;
            }
            try
            {
                answer.TrySetResult(work());
            }
            catch (Exception error)
            {
                answer.TrySetException(error);
            }
        });
        return answer.Task;
    }

    private void Enqueue(Action item)
    {
        lock (sync)
        {
            pending.Enqueue(item);
            if (running >= limit)
            {
                return;
            }
            running++;
        }
        try
        {
            new Thread(Work, maxStackSize: 256 * 1024) { IsBackground = true, Name = "password hashing", Priority = ThreadPriority.BelowNormal }.Start();
        }
        catch
        {
            lock (sync)
            {
                running--;
            }
            throw;
        }
    }

    private void Work()
    {
        Lower();
        while (true)
        {
            Action item;
            lock (sync)
            {
                if (!pending.TryDequeue(out item!))
                {
                    running--;
                    return;
                }
            }
            item();
        }
    }

    /// <summary>Lowers the calling thread's priority where the runtime's own thread priority does not reach the scheduler.</summary>
    private static void Lower()
    {
        // Elsewhere the runtime's priority above is all there is: on macOS the same call would make the whole process nicer.
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // Linux keeps a nice value per thread, and the C library's nice() changes the calling thread's, from
                // the value it took over from the thread that started it.
                _ = nice(Niceness);
            }
            catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to ask: the thread keeps the server's priority.
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int nice(int increment);
}
