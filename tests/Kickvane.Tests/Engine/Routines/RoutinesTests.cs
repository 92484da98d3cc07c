/*
 * Tests how the engine steps routines: when the first and later steps run, what waits hold them
 * back, and what stops them. `Count` records the frame number before each yield, so its list shows
 * exactly which frames moved a routine. Another group covers waits on tasks, which count as
 * outside work and during which `StepUntil` spends none of its frame budget. Frames advance only
 * through the host, so a wait on real time needs `StepUntil`, which keeps stepping until its
 * condition holds or a limit is reached.
 */
using System.Collections;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Routines;

public class RoutinesTests
{
    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// The frame is noted before the yield, so a count of n makes n entries but needs one more step
    /// to leave the loop and end.
    /// </summary>
    private static IEnumerator Count(List<long> frames, GameEngine e, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            frames.Add(e.Clock.FrameCount);
            yield return null;
        }
    }

    private static HeadlessHost Host() => new HeadlessHost(e => e.RegisterScene("S", _ => { }), null).Load("S");

    [Fact]
    public void A_routine_takes_its_first_step_when_started_then_exactly_one_step_a_frame()
    {
        using var host = Host();
        var frames = new List<long>();
        var start = host.Engine.Clock.FrameCount;
        var r = host.Engine.StartRoutine(Count(frames, host.Engine, 4));
        host.Step(5);
        // Started in frame 10, for instance, it would note 10, 11, 12 and 13. The fourth step ends
        // the loop and the fifth shows that nothing more is added.
        Assert.Equal([start, start + 1, start + 2, start + 3], frames);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_routine_waiting_on_a_task_counts_as_outside_work_until_the_frame_after_the_task_ends()
    {
        using var host = Host();
        var work = new TaskCompletionSource();
        // Stands for "not resumed yet", since frame numbers are compared with it while the task is
        // open.
        var resumed = -1L;
        host.Engine.StartRoutine(WaitThenNote(work.Task, () => resumed = host.Engine.Clock.FrameCount));
        host.Step(3);
        Assert.True(host.Engine.AwaitsOutsideWork);
        Assert.Equal(-1, resumed);

        // The task ends between frames, so the routine can resume no earlier than the next step,
        // one frame after the number noted below.
        work.SetResult();
        var finished = host.Engine.Clock.FrameCount;
        host.Step();
        Assert.Equal(finished + 1, resumed);
        Assert.False(host.Engine.AwaitsOutsideWork);
    }

    [Fact]
    public void A_wait_spends_no_frames_of_its_budget_while_the_app_waits_on_outside_work_but_the_clock_still_bounds_it()
    {
        using var host = Host();
        var reply = Task.Delay(TimeSpan.FromMilliseconds(100));
        var replied = false;
        host.Engine.StartRoutine(WaitThenNote(reply, () => replied = true));
        // The reply takes 100 ms of real time. A budget of two frames suffices just because frames
        // spent waiting on outside work are not charged.
        var stepped = host.StepUntil(() => replied, frameBudget: 2, what: "the reply");
        Assert.True(stepped >= 1);

        // This task has no way to complete, so the frame budget would not run out; the limit of 50
        // ms on real time is what ends the wait.
        host.Engine.StartRoutine(WaitThenNote(new TaskCompletionSource().Task, () => { }));
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 2, "a reply that never comes", TimeSpan.FromMilliseconds(50)));
        Assert.Contains("s (", e.Message);
        // With no outside work pending, the frames are charged as usual and a budget of two ends
        // the wait by itself.
        using var idle = Host();
        Assert.Throws<TimeoutException>(() => idle.StepUntil(() => false, 2, "a frame condition"));
    }

    [Fact]
    public void A_wait_over_several_apps_steps_each_every_round_and_spends_no_frames_while_any_of_them_waits()
    {
        using var waiting = Host();
        using var other = Host();
        var replied = false;
        waiting.Engine.StartRoutine(WaitThenNote(Task.Delay(TimeSpan.FromMilliseconds(200)), () => replied = true));
        var (waitingBefore, otherBefore) = (waiting.Engine.Clock.FrameCount, other.Engine.Clock.FrameCount);

        // Far more rounds than the budget of two pass while the reply is out; none of them counts.
        var rounds = HeadlessHost.StepUntil([waiting, other], () => replied, frameBudget: 2, what: "the reply");
        Assert.True(rounds > 2, $"{rounds} rounds");
        // One round is one frame in both apps, including the one that has nothing to wait for.
        Assert.Equal(rounds, other.Engine.Clock.FrameCount - otherBefore);
        Assert.Equal(rounds, waiting.Engine.Clock.FrameCount - waitingBefore);

        // The reply has arrived by now, so neither app has outside work and the budget applies
        // again.
        Assert.Throws<TimeoutException>(() => HeadlessHost.StepUntil([other, waiting], () => false, 2, "a frame condition"));
    }

    private static IEnumerator WaitThenNote(Task task, Action note)
    {
        yield return new WaitForTask(task);
        note();
    }

    [Fact]
    public void A_routine_started_during_a_frame_is_not_stepped_again_in_that_frame()
    {
        using var host = Host();
        var frames = new List<long>();
        // The routine notes the frame of the update that starts it, then one frame for each of the
        // two later steps. A second step in the starting frame would leave a duplicate number,
        // which the distinct count would reveal.
        var starter = new StartsInUpdate(c => c.StartRoutine(Count(frames, host.Engine, 3)));
        host.Engine.Add(new GameObject { Components = { starter } });
        host.Step(3);
        Assert.Equal(3, frames.Count);
        Assert.Equal(frames.Distinct().Count(), frames.Count);
    }

    [Fact]
    public void A_routine_stops_with_the_component_that_owns_it()
    {
        using var host = Host();
        var frames = new List<long>();
        var owner = new Owner();
        var obj = host.Engine.Add(new GameObject { Components = { owner } });
        var r = owner.StartRoutine(Count(frames, host.Engine, 100));
        host.Step(2);
        obj.Destroy();
        host.Step(5);
        // One entry comes from the start and two from the steps before the object was destroyed;
        // the five later frames add none.
        Assert.Equal(3, frames.Count);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_routine_without_an_owner_stops_when_its_scene_is_replaced()
    {
        using var host = Host();
        var frames = new List<long>();
        host.Engine.StartRoutine(Count(frames, host.Engine, 100));
        host.Engine.LoadScene("S");
        host.Step(4);
        // The one entry dates from the start. The scene is replaced at the beginning of the next
        // frame, before the routine gets another step, and loading the same name again still
        // counts as a replacement.
        Assert.Single(frames);
    }

    [Fact]
    public void Waits_resume_on_time_on_a_condition_and_after_a_nested_routine()
    {
        using var host = Host();
        var log = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return new WaitForSeconds(0.1);
            log.Add($"waited {host.Engine.Clock.Time:0.00}");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // Yielding an iterator runs it as a nested routine, and the outer one goes on after
            // the inner has finished.
            yield return Inner();
            log.Add("after inner");
        }
        var t0 = host.Engine.Clock.Time;
        host.Engine.StartRoutine(Outer());
        host.StepUntil(() => log.Count == 1, 20);
        // The small tolerance absorbs rounding from adding up frame times as floating-point
        // numbers.
        Assert.True(host.Engine.Clock.Time - t0 >= 0.1 - 1e-9);
        host.Step(3);
        // Three frames with the flag down must leave the log as it was, which shows that the
        // condition holds the routine back.
        Assert.Single(log);
        flag = true;
        host.StepUntil(() => log.Contains("after inner"), 10);
        // The first line carries a clock time, so it is left out and just the order of the rest is
        // compared.
        Assert.Equal(["flag", "inner", "inner done", "after inner"], log.Skip(1));
    }

    [Fact]
    public void A_routine_that_throws_is_stopped_and_reported_while_the_frame_goes_on()
    {
        using var host = Host();
        IEnumerator Bad()
        {
            // Puts the throw in a later frame, so it is the frame loop that has to catch it and
            // not the call to `StartRoutine`.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var r = host.Engine.StartRoutine(Bad());
        host.Step(2);
        Assert.False(r.IsRunning);
        Assert.Equal("boom", Assert.Single(host.Errors).Message);
    }

    private sealed class StartsInUpdate(Action<Component> start) : Component
    {
        /// <summary>
        /// Update runs again in later frames, so this flag limits the test to one started routine.
        /// </summary>
        private bool done;

        protected override void Update()
        {
            if (!done)
            {
                done = true;
                start(this);
            }
        }
    }
}
