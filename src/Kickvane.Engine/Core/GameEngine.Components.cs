namespace Kickvane.Engine;

public sealed partial class GameEngine
{
    private readonly List<Component> liveComponents = new();

    /// <summary>
    /// Whether anything on screen moves by itself: a component animating, a scene about to load, or a routine
    /// that steps every frame or wakes within a second. Waiting on a reply or on a condition does not count.
    /// </summary>
    public bool IsAnimating
    {
        get
        {
            if (PendingSceneLoad is not null || RoutinesDueSoon(1.0))
            {
                return true;
            }
            foreach (var c in liveComponents)
            {
                if (c.Animating && c.IsActiveAndEnabled)
                {
                    return true;
                }
            }
            return false;
        }
    }
    private bool paused;

    /// <summary>Raised for every error no caller took: a rejection that reached Done, a routine or handler that threw.</summary>
    public event Action<Exception>? UnhandledError;

    /// <summary>True between a pause notice and the next resume notice.</summary>
    public bool IsPaused => paused;

    /// <summary>Hands an error nobody caught to the error sink; the frame carries on.</summary>
    public void ReportError(Exception error)
    {
        if (UnhandledError is null && Options.ErrorSink is null)
        {
            Console.Error.WriteLine(error);
        }
        Options.ErrorSink?.Invoke(error);
        UnhandledError?.Invoke(error);
    }

    /// <summary>
    /// Delivers the app's pause (true) or resume (false) notice to every live component, as a phone does
    /// when the app leaves or returns to the foreground. Repeated notices of the same kind are ignored.
    /// </summary>
    public void SetPaused(bool isPaused)
    {
        if (paused == isPaused)
        {
            return;
        }
        paused = isPaused;
        var previous = current.Value;
        current.Value = this;
        try
        {
            var count = liveComponents.Count;
            for (var i = 0; i < count; i++)
            {
                var c = liveComponents[i];
                if (!c.IsDestroyed)
                {
                    Guard(c, static (c, p) => c.RunPause(p), isPaused);
                }
            }
        }
        finally
        {
            current.Value = previous;
        }
    }

    internal void RegisterComponent(Component component)
    {
        if (component.IsRegistered || component.IsDestroyed)
        {
            return;
        }
        component.IsRegistered = true;
        liveComponents.Add(component);
        if (!component.HasAwoken)
        {
            component.HasAwoken = true;
            Guard(component, static (c, _) => c.RunAwake(), false);
        }
    }

    private void StartAndUpdateComponents()
    {
        var count = liveComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = liveComponents[i];
            if (!c.HasStarted && c.IsActiveAndEnabled)
            {
                c.HasStarted = true;
                Guard(c, static (c, _) => c.RunStart(), false);
            }
        }
        for (var i = 0; i < count; i++)
        {
            var c = liveComponents[i];
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                Guard(c, static (c, _) => c.RunUpdate(), false);
            }
        }
    }

    private void LateUpdateComponents()
    {
        var count = liveComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = liveComponents[i];
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                Guard(c, static (c, _) => c.RunLateUpdate(), false);
            }
        }
    }

    private void AnimateComponents()
    {
        var dt = Clock.DeltaTime;
        var count = liveComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = liveComponents[i];
            if (c.IsActiveAndEnabled)
            {
                Guard(c, static (c, d) => c.RunAnimate(d), dt);
            }
        }
    }

    private void CompactComponents() => liveComponents.RemoveAll(static c => c.IsDestroyed);

    private void Guard<TArg>(Component c, Action<Component, TArg> call, TArg arg)
    {
        try
        {
            call(c, arg);
        }
        catch (Exception e)
        {
            ReportError(e);
        }
    }
}
