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

    /// <summary>Like <see cref="Later"/> for callers off the main thread that captured the engine and scene earlier.</summary>
    public static void Post(GameEngine engine, Scene? scope, Action action) => engine.EnqueueMainThread(scope, action);
}
