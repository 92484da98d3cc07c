/*
 * Exercises the engine's fades, state machines, tweens, 3D placement, sound and pause notices in a
 * scene that starts out empty. Such a test adds its objects to the engine from Host, advances it
 * with Step or StepUntil where time matters, and compares object state or what callbacks wrote
 * into local lists and counters. Smooth damping needs no host: it is a plain function called in a
 * loop.
 */
using System.Numerics;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Animation;

public class AnimationTests
{
    private static HeadlessHost Host() => new HeadlessHost(e => e.RegisterScene("S", _ => { })).Load("S");

    [Fact]
    public void A_fade_runs_to_its_end_calls_back_once_and_reverses_from_where_it_stands()
    {
        using var host = Host();
        var shown = new List<float>();
        var completions = new List<bool>();
        var fade = new BoolFade { Parameter = "display", Duration = 0.1f, Apply = shown.Add, Ease = Easing.Linear };
        var animator = new Animator { Fades = { fade } };
        host.Engine.Add(new GameObject { Components = { animator } });
        animator.FadeComplete += _ => completions.Add(animator.GetBool("display"));

        animator.SetBool("display", true);
        // Three steps must fall short of the 0.1 duration, or the check for no completions fails.
        host.Step(3);
        Assert.Empty(completions);
        host.StepUntil(() => completions.Count == 1, 20);
        Assert.Equal(1f, shown[^1]);
        host.Step(5);
        Assert.Single(completions);

        // Two steps leave the fade-out unfinished when the flag turns back, so it reports no end
        // of its own: one more completion comes, and display is true by then.
        animator.SetBool("display", false);
        host.Step(2);
        animator.SetBool("display", true);
        host.StepUntil(() => completions.Count == 2, 20);
        Assert.Equal([true, true], completions);
        // Compares neighbouring values; a drop such as 1 to 0.8 shows that the fade-out had really
        // begun.
        Assert.True(shown.Zip(shown.Skip(1)).Count(p => p.Second < p.First) >= 1);
    }

    [Fact]
    public void A_state_machine_found_by_name_enters_its_first_state_and_follows_named_events()
    {
        using var host = Host();
        var entered = new List<string>();
        var others = new List<string>();
        // Two machines sit on one object, so the lookup has to go by name and cannot just take the
        // first.
        var holder = host.Engine.Add(new GameObject("Presentation")
        {
            Components =
            {
                new StateMachine("Attack") { States = { new MachineState("Idle") } },
                new StateMachine("Defend")
                {
                    States =
                    {
                        new MachineState("Waiting") { OnEnter = () => entered.Add("Waiting"), Transitions = { ["Defend Event Sent Success"] = "Next" }, OnEvent = others.Add },
                        new MachineState("Next") { OnEnter = () => entered.Add("Next") },
                    },
                },
            },
        });
        host.Step();
        var defend = holder.FindStateMachine("Defend")!;
        Assert.Equal("Waiting", defend.Current!.Name);
        // Waiting has no transition for this event, so it goes to OnEvent and the state stays. The
        // next one matches a transition, moves to Next and skips OnEvent; ReceivedEvents keeps
        // both.
        defend.SendEvent("Advert Complete");
        defend.SendEvent("Defend Event Sent Success");
        Assert.Equal(["Waiting", "Next"], entered);
        Assert.Equal(["Advert Complete"], others);
        Assert.Equal(["Advert Complete", "Defend Event Sent Success"], defend.ReceivedEvents);
        Assert.Null(holder.FindStateMachine("Nope"));
    }

    [Fact]
    public void A_tween_reaches_its_end_value_then_removes_itself()
    {
        using var host = Host();
        var ball = host.Engine.Add(new Sphere());
        var done = 0;
        Tween.Run(ball, 0.25f, t => ball.Position = Interpolate.Lerp(Vector3.Zero, new Vector3(0, 0, 10), t), completed: () => done++);
        host.StepUntil(() => done == 1, 30);
        // Compared without a tolerance, so the last t has to land on 1 and not beyond it.
        Assert.Equal(new Vector3(0, 0, 10), ball.Position);
        host.Step();
        Assert.Null(ball.GetComponent<Tween>());
        Assert.Equal(1, done);
    }

    [Fact]
    public void Smooth_damping_closes_on_its_target_without_passing_it()
    {
        var at = Vector3.Zero;
        var v = Vector3.Zero;
        var target = new Vector3(10, 0, 0);
        // 120 steps of 1/60 make 2 seconds, over six times the 0.3 smoothing time. v carries the
        // speed from step to step, so it must be declared outside the loop.
        for (var i = 0; i < 120; i++)
        {
            at = Interpolate.SmoothDamp(at, target, ref v, 0.3f, 1 / 60f);
            Assert.True(at.X <= target.X + 1e-4f);
        }
        Assert.Equal(10, at.X, 2);
    }

    [Fact]
    public void A_3D_object_under_another_takes_its_parents_place_and_turn()
    {
        using var host = Host();
        var ball = new Sphere { Position = new Vector3(1, 0, 0) };
        host.Engine.Add(new Node3D { Position = new Vector3(0, 0, 5), Yaw = 90, Children = { ball } });
        // A yaw of 90 turns the ball's +X offset onto -Z, so Z is 5 - 1 = 4; a turn the other way
        // would give 6.
        var world = ball.WorldPosition;
        Assert.Equal(0, world.X, 4);
        Assert.Equal(4, world.Z, 4);
    }

    [Fact]
    public void An_audio_source_without_a_device_plays_silently_and_pause_notices_reach_components()
    {
        using var host = Host();
        var notices = new List<bool>();
        var music = new AudioSource { Clip = "Audio/Theme", Loop = true, PlayOnStart = true };
        host.Engine.Add(new GameObject("Music") { Components = { music, new PauseProbe(notices) } });
        host.Step();
        Assert.True(music.IsPlaying);
        host.Engine.SetPaused(true);
        // Pausing again changes nothing and must send no notice, so three calls leave two entries.
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        Assert.Equal([true, false], notices);
        Assert.Empty(host.Errors);
    }

    private sealed class PauseProbe(List<bool> notices) : Component
    {
        protected override void OnApplicationPause(bool paused) => notices.Add(paused);
    }
}
