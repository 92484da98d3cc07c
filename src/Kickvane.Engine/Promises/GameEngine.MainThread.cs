using System.Collections.Concurrent;

namespace Kickvane.Engine;

public sealed partial class GameEngine
{
    private readonly ConcurrentQueue<(Scene? scope, Action action)> mainThreadQueue = new();

    /// <summary>
    /// Queues <paramref name="action"/> to run on the main thread at the next frame's routine step, unless
    /// <paramref name="scope"/> has been unloaded by then. Safe to call from any thread.
    /// </summary>
    public void EnqueueMainThread(Scene? scope, Action action) => mainThreadQueue.Enqueue((scope, action));

    private void DeliverQueuedSettlements()
    {
        var count = mainThreadQueue.Count;
        for (var i = 0; i < count && mainThreadQueue.TryDequeue(out var item); i++)
        {
            if (item.scope is { IsLoaded: false })
            {
                continue;
            }
            try
            {
                item.action();
            }
            catch (Exception e)
            {
                ReportError(e);
            }
        }
    }
}
