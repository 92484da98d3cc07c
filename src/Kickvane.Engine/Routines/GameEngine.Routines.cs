using System.Collections;

namespace Kickvane.Engine;

public sealed partial class GameEngine
{
    private readonly List<Routine> routines = new();

    /// <summary>Routines still running.</summary>
    public int RunningRoutineCount => routines.Count(r => r.IsRunning);

    /// <summary>
    /// Whether a routine waits on work outside the frame loop (a server reply, a decode): stepping frames faster
    /// does not bring it sooner.
    /// </summary>
    public bool AwaitsOutsideWork => routines.Exists(static r => r.AwaitsOutsideWork);

    /// <summary>Whether a running routine asked for the next frame, or waits on time that ends within <paramref name="seconds"/>.</summary>
    private bool RoutinesDueSoon(double seconds) =>
        routines.Exists(r => r.IsRunning && !r.OwnerAsleep && r.DueWithin(Clock.Time, seconds));

    /// <summary>
    /// Starts a routine owned by <paramref name="owner"/> (a component), or by the active scene when none is
    /// given. Its first step runs now; later steps run once a frame.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps, Component? owner = null)
    {
        var routine = new Routine(steps, owner, null, owner is null ? ActiveScene : null);
        return Begin(routine);
    }

    /// <summary>Starts a routine that stops when <paramref name="owner"/> is destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps, GameObject owner)
    {
        var routine = new Routine(steps, null, owner, null);
        return Begin(routine);
    }

    internal void StopRoutinesOf(Component owner)
    {
        foreach (var r in routines)
        {
            if (ReferenceEquals(r.OwnerComponent, owner))
            {
                r.Stop();
            }
        }
    }

    private void StopRoutinesOfScene(Scene scene)
    {
        foreach (var r in routines)
        {
            if (r.OwnerGone || ReferenceEquals(r.OwnerScene, scene))
            {
                r.Stop();
            }
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private Routine Begin(Routine routine)
    {
        routine.StartedFrame = Clock.FrameCount;
        routines.Add(routine);
        RunStep(routine);
        return routine;
    }

    private void StepRoutines()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || (r.StartedFrame == Clock.FrameCount && IsInsideTick))
            {
                continue;
            }
            RunStep(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private void RunStep(Routine r)
    {
        if (r.OwnerGone)
        {
            r.Stop();
            return;
        }
        if (r.OwnerAsleep)
        {
            return;
        }
        try
        {
            r.Step(Clock);
        }
        catch (Exception e)
        {
            r.Stop();
            ReportError(e);
        }
    }
}
