/*
 * Checks that a state machine is validated when it joins a scene and that a valid one follows its
 * events. `Broken` builds machines that name a state they do not have; adding one must report a
 * single error and leave it without a current state. The valid machine is added, stepped once, and
 * then driven by `SendEvent` while its entered states are recorded.
 */
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.StateMachines;

public class StateMachineTests
{
    private static HeadlessHost Host() => new HeadlessHost(e => e.RegisterScene("S", _ => { }), null).Load("S");

    /// <summary>
    /// The last arm takes any other text, so the case of the missing initial state lands there, and
    /// so would a mistyped fault name. "Turn over" differs from "Turn Over" by one capital, which
    /// makes state names case-sensitive.
    /// </summary>
    private static StateMachine Broken(string fault) => fault switch
    {
        "a transition to a state it lacks" => new StateMachine("Attack")
        {
            States =
            {
                new MachineState("Idle") { Transitions = { ["Begin"] = "Setup" } },
                new MachineState("Choose") { Transitions = { ["Chose"] = "Play" } },
                new MachineState("Play"),
            },
        },
        "a misspelt target" => new StateMachine("Match")
        {
            States =
            {
                new MachineState("Boot") { Transitions = { ["Ready"] = "Intro" } },
                new MachineState("Intro") { Transitions = { ["Done"] = "Turn over" } },
                new MachineState("Turn Over"),
            },
        },
        _ => new StateMachine("Replay") { InitialState = "Start", States = { new MachineState("Idle") } },
    };

    [Theory]
    [InlineData("a transition to a state it lacks", "\"Idle\" goes on \"Begin\" to \"Setup\"")]
    [InlineData("a misspelt target", "\"Intro\" goes on \"Done\" to \"Turn over\"")]
    [InlineData("an initial state it lacks", "initial state \"Start\"")]
    public void A_machine_naming_a_state_it_does_not_have_is_refused_when_it_joins_a_scene_and_takes_no_event(string fault, string named)
    {
        using var host = Host();
        var machine = Broken(fault);
        host.Engine.Add(new GameObject("Holder") { Components = { machine } });

        // The refusal is not thrown from `Add`; it arrives in the host's error list, and the
        // object is added without an exception.
        var refusal = Assert.Single(host.Errors);
        Assert.IsType<InvalidOperationException>(refusal);
        Assert.Contains($"\"{machine.Name}\"", refusal.Message);
        Assert.True(refusal.Message.Contains(named, StringComparison.Ordinal), $"{fault}: {refusal.Message}");

        // The first broken machine does have a valid "Idle" that knows "Begin", yet it must refuse
        // the event: one bad name disables the machine as a whole.
        Assert.Throws<InvalidOperationException>(() => machine.SendEvent("Begin"));
        Assert.Null(machine.Current);
    }

    [Fact]
    public void A_whole_machine_joins_a_scene_quietly_and_follows_its_transitions()
    {
        using var host = Host();
        var entered = new List<string>();
        var machine = new StateMachine("Tutorial")
        {
            States =
            {
                new MachineState("Idle") { Transitions = { ["Begin"] = "One" } },
                new MachineState("One") { Transitions = { ["Next"] = "Done" } },
                new MachineState("Done"),
            },
        };
        // Subscribed before the machine is added, so that entry into the first state is recorded
        // too.
        machine.StateEntered += entered.Add;
        host.Engine.Add(new GameObject("Holder") { Components = { machine } });
        host.Step();
        machine.SendEvent("Begin");
        machine.SendEvent("Next");

        Assert.Empty(host.Errors);
        // No initial state was set, so the machine begins in "Idle", the first one listed. The two
        // events then move it on without a frame between them.
        Assert.Equal(["Idle", "One", "Done"], entered);
    }
}
