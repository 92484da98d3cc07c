using System.Collections;

namespace Kickvane.Engine;

/// <summary>
/// A frame-stepped routine: an iterator the engine advances one step a frame. Its first step runs when it is
/// started; each later frame advances it once. A step may yield null (next frame), a <see cref="WaitForSeconds"/>,
/// a <see cref="WaitUntil"/>, a <see cref="WaitForTask"/>, another routine or a nested iterator (run to its end first). A routine belongs to
/// a component, an object or a scene and stops when its owner goes.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(IEnumerator steps, Component? ownerComponent, GameObject? ownerObject, Scene? ownerScene)
    {
        stack.Push(steps);
        OwnerComponent = ownerComponent;
        OwnerObject = ownerObject;
        OwnerScene = ownerScene;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Steps taken so far, the first one included.</summary>
    public int StepCount { get; private set; }

    internal Component? OwnerComponent { get; }

    internal GameObject? OwnerObject { get; }

    internal Scene? OwnerScene { get; }

    internal long StartedFrame { get; set; }

    internal object? Waiting { get; private set; }

    internal double WaitUntilTime { get; private set; }

    /// <summary>Whether the routine steps next frame, or waits on time that ends within <paramref name="seconds"/> of <paramref name="now"/>.</summary>
    internal bool DueWithin(double now, double seconds) => Waiting switch
    {
        null => true,
        WaitForSeconds => WaitUntilTime - now <= seconds,
        _ => false,
    };

    /// <summary>Whether the routine waits on work outside the frame loop (a reply, a decode) that has not finished.</summary>
    internal bool AwaitsOutsideWork => IsRunning && Waiting is WaitForTask { Task.IsCompleted: false };

    /// <summary>Stops the routine; it takes no more steps.</summary>
    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        Waiting = null;
    }

    internal bool OwnerGone =>
        (OwnerComponent is not null && (OwnerComponent.IsDestroyed || OwnerComponent.GameObject.IsDestroyed)) ||
        (OwnerObject is not null && OwnerObject.IsDestroyed) ||
        (OwnerScene is not null && !OwnerScene.IsLoaded);

    /// <summary>Whether the owner is switched off for now (inactive object or disabled component).</summary>
    internal bool OwnerAsleep =>
        (OwnerComponent is not null && !OwnerComponent.IsActiveAndEnabled) ||
        (OwnerObject is not null && !OwnerObject.ActiveInHierarchy);

    /// <summary>Advances one step unless still waiting. Returns false once finished.</summary>
    internal bool Step(FrameClock clock)
    {
        if (!IsRunning)
        {
            return false;
        }
        switch (Waiting)
        {
            case WaitForSeconds when clock.Time < WaitUntilTime:
                return true;
            case WaitUntil until when !until.Condition():
                return true;
            case WaitForTask task when !task.Task.IsCompleted:
                return true;
            case Routine inner when inner.IsRunning:
                return true;
        }
        Waiting = null;
        StepCount++;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    Waiting = wait;
                    WaitUntilTime = clock.Time + wait.Seconds;
                    return true;
                case WaitUntil until:
                    if (until.Condition())
                    {
                        return true;
                    }
                    Waiting = until;
                    return true;
                case WaitForTask task:
                    if (!task.Task.IsCompleted)
                    {
                        Waiting = task;
                    }
                    return true;
                case Routine inner:
                    Waiting = inner;
                    return true;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Yielded by a routine: resume once this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}

/// <summary>Yielded by a routine: resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>
/// Yielded by a routine: resume in the first frame after the task has finished. The task runs outside the frame
/// loop (an HTTP exchange, a decode on the thread pool), so the engine can tell that it waits on the outside.
/// </summary>
public sealed class WaitForTask
{
    public WaitForTask(Task task) => Task = task;

    public Task Task { get; }
}
