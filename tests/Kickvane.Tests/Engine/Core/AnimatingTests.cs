/*
 * Checks when an engine reports `IsAnimating` and when it lets the flag drop. A test builds a host
 * with one empty scene, adds tweens, fades, routines or a camera follower, and advances time by
 * hand through `Step` or `StepUntil` before reading the flag. `EveryFrame` yields null without end
 * and so counts as motion, while `Wait` yields a single wait object and counts as rest. Frame
 * counts matter throughout: 60 steps are taken as one second, so step numbers and durations must
 * be changed together.
 */
using System.Collections;
using System.Numerics;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Core;

/// <summary>
/// Whether anything on screen moves by itself, which the window uses to drop its frame rate: what must keep
/// it at full rate and what must let it rest.
/// </summary>
public class AnimatingTests
{
    private sealed class Owner : Component
    {
    }

    private static HeadlessHost Host() => new HeadlessHost(e => e.RegisterScene("S", _ => { }), null).Load("S");

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Wait(object what)
    {
        yield return what;
    }

    /// <summary>
    /// "nothing" has no branch in the switch below, so that case runs with just the idle owner in
    /// the scene. A misspelt name would fall through the same way and pass without testing its
    /// case.
    /// </summary>
    public static TheoryData<string> StillCases => new() { "nothing", "a long wait", "a reply", "a condition", "a sleeping owner", "a finished tween", "a settled fade" };

    [Theory]
    [MemberData(nameof(StillCases))]
    public void A_screen_that_only_waits_is_still(string moment)
    {
        using var host = Host();
        var e = host.Engine;
        var owner = new GameObject { Components = { new Owner() } };
        e.Add(owner);
        switch (moment)
        {
            case "a long wait":
                e.StartRoutine(Wait(new WaitForSeconds(30)));
                break;
            case "a reply":
                e.StartRoutine(Wait(new WaitForTask(new TaskCompletionSource().Task)));
                break;
            case "a condition":
                e.StartRoutine(Wait(new WaitUntil(() => false)));
                break;
            case "a sleeping owner":
                e.StartRoutine(EveryFrame(), owner.GetComponent<Owner>());
                // The routine belongs to the component, so switching its object off must silence a
                // routine that would otherwise keep the flag up.
                owner.Active = false;
                break;
            case "a finished tween":
                Tween.Run(owner, 0.1f, _ => { });
                // Ten frames at 60 a second are about 0.17 s, which outlasts the 0.1 s tween.
                host.Step(10);
                break;
            case "a settled fade":
                var animator = new Animator { Fades = { new BoolFade { Parameter = "display", Duration = 0.1f, Apply = _ => { } } } };
                owner.AddComponent(animator);
                animator.SetBool("display", true);
                host.Step(10);
                break;
        }
        host.Step(2);
        Assert.False(e.IsAnimating, moment);
    }

    [Fact]
    public void Tweens_fades_and_routines_that_step_each_frame_keep_the_screen_moving_until_they_end()
    {
        using var host = Host();
        var e = host.Engine;
        var owner = new GameObject();
        e.Add(owner);

        var tween = Tween.Run(owner, 0.2f, _ => { });
        host.Step();
        Assert.True(e.IsAnimating, "a tween on its way");
        host.StepUntil(() => tween.IsDestroyed, 30);
        // The flag is read one frame after the tween is destroyed, not in the frame that ends it.
        host.Step();
        Assert.False(e.IsAnimating);

        var animator = new Animator { Fades = { new BoolFade { Parameter = "display", Duration = 0.2f, Apply = _ => { } } } };
        owner.AddComponent(animator);
        host.Step();
        animator.SetBool("display", true);
        // No frame runs between `SetBool` and this check, so the changed parameter alone has to
        // raise the flag.
        Assert.True(e.IsAnimating, "a fade that has somewhere to go");
        host.Step(20);
        Assert.False(e.IsAnimating);

        var steps = e.StartRoutine(EveryFrame());
        host.Step();
        Assert.True(e.IsAnimating, "a routine that steps every frame");
        steps.Stop();
        host.Step();
        Assert.False(e.IsAnimating);
    }

    [Fact]
    public void A_timed_wait_brings_full_rate_back_a_moment_before_it_ends_so_what_follows_starts_smoothly()
    {
        using var host = Host();
        var e = host.Engine;
        var done = false;
        e.StartRoutine(WaitThen(3, () => done = true));
        // Sixty frames use up one of the three seconds, which leaves the two named in the message.
        host.Step(60);
        Assert.False(e.IsAnimating, "two seconds to go");
        host.StepUntil(() => e.IsAnimating, 120, "the wait to come near its end");
        // Proves the order: full rate is back while the wait is still running, before its
        // follow-up has been called.
        Assert.False(done);
        host.StepUntil(() => done, 90, "the wait to end");
    }

    private static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    [Fact]
    public void A_follower_moves_the_screen_until_it_has_caught_up_with_its_target()
    {
        using var host = Host();
        var e = host.Engine;
        var target = new Node3D { Position = new Vector3(0, 0, 0) };
        var follow = new CameraFollow { target = target, offset = Vector3.Zero };
        var camera = new Node3D { Position = new Vector3(10, 0, 0), Components = { follow } };
        e.Add(target);
        e.Add(camera);
        host.Step();
        Assert.True(e.IsAnimating, "ten metres to go");
        host.StepUntil(() => !e.IsAnimating, 600, "the follower to arrive");
        // The target sits at the origin, so the length of the camera's position is the distance
        // left to it.
        Assert.True(camera.Position.Length() <= Follow.Arrived);

        // A follower that has come to rest must notice a later move of its target and raise the
        // flag again.
        target.Position = new Vector3(0, 0, 3);
        host.Step();
        Assert.True(e.IsAnimating, "the target moved away");
    }
}
