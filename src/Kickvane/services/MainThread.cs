using Kickvane.Engine;

/// <summary>Runs platform-layer callbacks on the main thread in a later frame, bound to the scene of the moment.</summary>
internal static class MainThread
{
    /// <summary>Runs <paramref name="action"/> at the next frame unless the scene active now has gone by then.</summary>
    public static void Later(Action action)
    {
        var engine = GameEngine.Current;
        engine.EnqueueMainThread(engine.ActiveScene, action);
    }

    /// <summary>
    /// Runs <paramref name="then"/> with the task's result in the frame that sees <paramref name="task"/> finish,
    /// as a routine of the scene active now: when the scene goes first, it never runs. The engine knows the
    /// routine waits on work outside the frame loop.
    /// </summary>
    public static void WhenDone<T>(Task<T> task, Action<T> then) => GameEngine.Current.StartRoutine(Wait(task, then));

    private static System.Collections.IEnumerator Wait<T>(Task<T> task, Action<T> then)
    {
        if (!task.IsCompleted)
        {
            yield return new WaitForTask(task);
        }
        then(task.GetAwaiter().GetResult());
    }

    /// <summary>Like <see cref="Later"/> for callers off the main thread that captured the engine and scene earlier.</summary>
    public static void Post(GameEngine engine, Scene? scope, Action action) => engine.EnqueueMainThread(scope, action);
}
