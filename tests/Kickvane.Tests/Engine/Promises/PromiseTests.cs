/*
 * Checks when promises settle, where their handlers run and what a change of scene does to them.
 * Calling `Resolve` or `Reject` claims the outcome at once, but between frames or off the main
 * thread the state stays pending and the handlers wait until a `Step` delivers them. A promise is
 * tied to a scene, by default the one active when it is made, and is dropped when that scene goes.
 * Tests therefore create the host first, then the promise, then settle it and step.
 */
using System.Collections;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Promises;

public class PromiseTests
{
    /// <summary>
    /// The second empty scene gives tests somewhere to go when they need the first one, and
    /// promises bound to it, to disappear.
    /// </summary>
    private static HeadlessHost Host() => new HeadlessHost(e =>
    {
        e.RegisterScene("S", _ => { });
        e.RegisterScene("T", _ => { });
    }).Load("S");

    /// <summary>Settles a promise from inside a routine, as an HTTP exchange does when it sees its answer.</summary>
    private static void SettleInRoutine(GameEngine e, Action settle)
    {
        // The first step runs on starting and stops at the yield, so `settle` is called during the
        // next frame and not inside this helper.
        IEnumerator Steps()
        {
            yield return null;
            settle();
        }
        // The owner lives in the persistent scene, so the routine would outlast a scene change. An
        // existing root is reused as owner; otherwise one is added.
        e.StartRoutine(Steps(), e.PersistentScene.Roots.FirstOrDefault() is { } o ? o : e.PersistentScene.Add(new GameObject("routine-host")));
    }

    [Fact]
    public void Settled_inside_a_frame_its_handlers_run_in_that_frame_on_the_main_thread()
    {
        using var host = Host();
        var p = new Promise<int>();
        var seen = new List<(int value, bool insideTick, int thread)>();
        p.Then(v => seen.Add((v, host.Engine.IsInsideTick, Environment.CurrentManagedThreadId))).Done();
        SettleInRoutine(host.Engine, () => p.Resolve(7));
        // The routine has been started but has not reached `settle`, so the one step below has to
        // both settle the promise and run its handler.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal([(7, true, Environment.CurrentManagedThreadId)], seen);
    }

    [Fact]
    public void Settled_between_frames_or_on_another_thread_its_handlers_wait_for_the_next_frame()
    {
        using var host = Host();
        var between = new Promise<string>();
        var offThread = new Promise<string>();
        var seen = new List<(string, bool)>();
        between.Then(v => seen.Add((v, host.Engine.IsInsideTick))).Done();
        offThread.Then(v => seen.Add((v, host.Engine.IsInsideTick))).Done();

        between.Resolve("between");
        var worker = new Thread(() => offThread.Resolve("worker"));
        worker.Start();
        // Joining the worker makes sure its call to `Resolve` is over before the checks, and fixes
        // the expected order: "between" was queued first.
        worker.Join();
        Assert.Empty(seen);
        // The promise has been given its value but still reads as pending until the frame delivers
        // it.
        Assert.Equal(PromiseState.Pending, between.State);

        host.Step();
        Assert.Equal([("between", true), ("worker", true)], seen);
    }

    [Fact]
    public void A_promise_settles_once()
    {
        using var host = Host();
        var p = new Promise<int>();
        p.Resolve(1);
        // No frame has run yet, so the second attempt is refused because of the first call, not
        // because of a delivered state.
        Assert.Throws<InvalidOperationException>(() => p.Resolve(2));
        Assert.Throws<InvalidOperationException>(() => p.Reject(new Exception("late")));
        var values = new List<int>();
        p.Then(values.Add).Done();
        host.Step(2);
        Assert.Equal([1], values);
    }

    [Fact]
    public void A_promise_whose_scene_has_gone_never_settles_and_runs_no_handler()
    {
        using var host = Host();
        // Two ways to be too late: `pending` is rejected after its scene has gone, while `queued`
        // is resolved in time but the scene goes before its delivery.
        var pending = new Promise<int>();
        var queued = new Promise<int>();
        var ran = new List<string>();
        pending.Then(_ => ran.Add("pending")).Catch(_ => ran.Add("pending caught")).Done();
        queued.Then(_ => ran.Add("queued")).Done();
        queued.Resolve(1);

        host.Engine.LoadScene("T");
        host.Step();
        SettleInRoutine(host.Engine, () => pending.Reject(new Exception("too late")));
        host.Step(3);

        Assert.Empty(ran);
        // The late rejection is swallowed as well: it neither throws in the routine nor turns up
        // as an unhandled error.
        Assert.Empty(host.Errors);
        Assert.Equal(PromiseState.Pending, pending.State);
        Assert.Equal(PromiseState.Pending, queued.State);
    }

    [Fact]
    public void A_promise_bound_to_the_surviving_scene_settles_after_a_scene_change()
    {
        using var host = Host();
        // Binding to the persistent scene is the sole difference from the dropped promises of the
        // preceding test, and it is what lets this one settle.
        var p = new Promise<int>(host.Engine.PersistentScene);
        var seen = 0;
        p.Then(v => seen = v).Done();
        host.Engine.LoadScene("T");
        host.Step();
        p.Resolve(5);
        host.Step();
        Assert.Equal(5, seen);
    }

    [Fact]
    public void An_error_thrown_in_then_rejects_the_chain_and_catch_receives_it()
    {
        using var host = Host();
        var p = new Promise<int>();
        string? caught = null;
        var skipped = false;
        p.Then(_ => throw new InvalidOperationException("handler failed"))
            .Then(_ => skipped = true)
            .Catch(e => caught = e.Message)
            .Done();
        p.Resolve(1);
        host.Step();
        Assert.Equal("handler failed", caught);
        // A rejection passes over the value handlers between the throw and the catch.
        Assert.False(skipped);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Then_maps_values_and_chains_promises_in_order()
    {
        using var host = Host();
        var first = new Promise<int>();
        var second = new Promise<string>();
        string? result = null;
        // A handler that returns a promise holds up the chain until that promise settles. Here 21
        // becomes 42, then the chain waits for `second`, whose "answer " is joined to it.
        first.Then(v => v * 2).Then(v => second.Then(s => $"{s}{v}")).Done(v => result = v);
        first.Resolve(21);
        host.Step();
        Assert.Null(result);
        second.Resolve("answer ");
        host.Step();
        Assert.Equal("answer 42", result);
    }

    [Fact]
    public void Done_reports_a_rejection_that_no_handler_took_and_nothing_else()
    {
        using var host = Host();
        var rejected = new Promise<int>();
        var handled = new Promise<int>();
        // This handler takes values and not errors, so the rejection runs on to `Done`, which
        // reports it; the `Catch` in the other chain uses its rejection up.
        rejected.Then(_ => { }).Done();
        handled.Catch(_ => { }).Done();
        rejected.Reject(new TimeoutException("no answer"));
        handled.Reject(new TimeoutException("handled"));
        host.Step();
        Assert.Equal("no answer", Assert.Single(host.Errors).Message);
    }

    [Fact]
    public void Handlers_added_after_settlement_still_run_once_on_the_main_thread()
    {
        using var host = Host();
        var p = new Promise<int>();
        p.Resolve(3);
        // Delivers the value first, so the handler below is added to a promise that is already
        // resolved.
        host.Step();
        Assert.Equal(PromiseState.Resolved, p.State);
        var seen = new List<int>();
        p.Then(seen.Add).Done();
        // Even with the value at hand, the handler is not run inside `Then`; it waits for a frame,
        // and the second step shows it is not run again.
        Assert.Empty(seen);
        host.Step(2);
        Assert.Equal([3], seen);
    }
}
