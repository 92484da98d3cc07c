/*
 * Tests HashingThreads, which runs blocking work on threads of its own up to a limit, and
 * PasswordHasher's hashing and verifying. The thread tests park jobs on a gate to hold the queue
 * in a known state, look at it, then open the gate and check the results.
 */
using Kickvane.Server.Auth;

namespace Kickvane.Server.Tests;

public sealed class HashingThreadsTests
{
    /// <summary>
    /// Bounds the gate waits and the polling, so a stuck job fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task HashesRunOffThePoolAtALowerPriorityAndNoMoreAtOnceThanAllowed()
    {
        var threads = new HashingThreads(limit: 2);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int busy = 0, most = 0;
        // Eight jobs compete for two threads. Each one counts itself in, records the highest count
        // seen and parks on the gate until the test opens it.
        var work = Enumerable.Range(0, 8).Select(i => threads.RunAsync(() =>
        {
            var now = Interlocked.Increment(ref busy);
            InterlockedMax(ref most, now);
            gate.Task.Wait(Patience);
            Interlocked.Decrement(ref busy);
            return (Pooled: Thread.CurrentThread.IsThreadPoolThread, Nice: OwnNiceness(), Item: i);
        }, CancellationToken.None)).ToArray();

        // Waits until two jobs are parked; the other six are then queued and the Running count
        // holds still.
        await WaitUntil(() => Volatile.Read(ref busy) == 2);
        Assert.Equal(2, threads.Running);
        gate.SetResult();
        var done = await Task.WhenAll(work).WaitAsync(Patience);

        Assert.Equal(2, most);
        Assert.Equal(Enumerable.Range(0, 8), done.Select(d => d.Item));
        Assert.All(done, d => Assert.False(d.Pooled));
        if (OperatingSystem.IsLinux())
        {
            // The expected value is the test's own niceness plus the offset, capped at 19, the
            // highest Linux allows.
            Assert.All(done, d => Assert.Equal(Math.Min(19, OwnNiceness() + HashingThreads.Niceness), d.Nice));
        }
        // With nothing left to do the threads are gone.
        await WaitUntil(() => threads.Running == 0);
    }

    [Fact]
    public async Task WorkWhoseCallerLeftWhileItWaitedIsNeverRunAndFailuresReachTheCaller()
    {
        var threads = new HashingThreads(limit: 1);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Holds the single thread so that the next two jobs must queue. Wait returns true if the
        // gate opened in time, which is asserted below.
        var first = threads.RunAsync(() => gate.Task.Wait(Patience), CancellationToken.None);
        using var leaving = new CancellationTokenSource();
        var ran = false;
        var waiting = threads.RunAsync(() => ran = true, leaving.Token);
        var failing = threads.RunAsync<int>(() => throw new InvalidOperationException("no hash"), CancellationToken.None);

        leaving.Cancel();
        // The cancelled caller gets its answer while the gate is still shut, so without waiting
        // for its turn.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(Patience));
        gate.SetResult();
        Assert.True(await first.WaitAsync(Patience));
        Assert.Equal("no hash", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(Patience))).Message);
        // The job queued behind it has finished by now, so the cancelled one has been passed over.
        Assert.False(ran);

        using var gone = new CancellationTokenSource();
        gone.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => threads.RunAsync(() => 1, gone.Token));
    }

    [Fact]
    public async Task TheHasherStillVerifiesWhatItHashed()
    {
        var hasher = new PasswordHasher(iterations: 1000, concurrency: 2);
        var hashes = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => hasher.HashAsync("secret " + i)));
        var right = await Task.WhenAll(hashes.Select((h, i) => hasher.VerifyAsync("secret " + i, h)));
        var wrong = await Task.WhenAll(hashes.Select(h => hasher.VerifyAsync("a wrong guess", h)));
        Assert.All(right, Assert.True);
        Assert.All(wrong, Assert.False);
        // A missing hash verifies as false and does not throw.
        Assert.False(await hasher.VerifyAsync("secret 0", null));
    }

    /// <summary>
    /// Retries until the value is stored or no longer larger. If this thread saw 1 and wants 2 but
    /// another stores 2 first, the exchange fails, the reread gives 2 and the loop ends.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
        {
            if (Interlocked.CompareExchange(ref target, value, seen) == seen)
            {
                return;
            }
        }
    }

    /// <summary>The calling thread's nice value, from the kernel's own account of it.</summary>
    private static int OwnNiceness()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // The command name in brackets may hold spaces; the fields after it are plain numbers.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Index 0 is the state, the third field of the line, so the nineteenth field, nice, is at
        // index 16.
        return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "waited too long");
            await Task.Delay(10);
        }
    }
}
