using System.Collections.Concurrent;

namespace Kickvane.Server.Push;

/// <summary>
/// Wakes the push streams this process holds open when their player has a new message. A stream takes its
/// wake-up before it reads the database, so a message that lands between the read and the wait is not slept
/// through. Messages written by another process arrive through <see cref="PostgresPushListener"/>.
/// </summary>
public sealed class PushHub
{
    private readonly ConcurrentDictionary<int, TaskCompletionSource> waiting = new();

    /// <summary>A task that completes at the next signal for <paramref name="userId"/>.</summary>
    public Task NextSignal(int userId) =>
        waiting.GetOrAdd(userId, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public void Signal(int userId)
    {
        if (waiting.TryRemove(userId, out var signal))
        {
            signal.TrySetResult();
        }
    }

    /// <summary>Wakes every stream, so each looks again (after the listener lost and regained its connection).</summary>
    public void SignalAll()
    {
        foreach (var userId in waiting.Keys)
        {
            Signal(userId);
        }
    }
}
