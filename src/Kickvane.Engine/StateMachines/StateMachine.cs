namespace Kickvane.Engine;

/// <summary>
/// A named state machine on an object. It enters <see cref="InitialState"/> when it starts; a named event sent
/// to it runs <see cref="EventReceived"/> and, if the current state has a transition for the event, leaves the
/// state and enters the target. Find one with <see cref="StateMachineExtensions.FindStateMachine"/>.
/// A machine checks itself when it joins a scene: a transition or an initial state naming a state it does not
/// have is refused then, with the names in the message, rather than when the event first fires.
/// </summary>
public sealed class StateMachine : Component
{
    private readonly Dictionary<string, MachineState> states = new(StringComparer.Ordinal);
    private readonly List<string> received = new();
    private bool checkedWhole;

    public StateMachine(string name)
    {
        Name = name;
        States = new StateList(this);
    }

    public string Name { get; }

    /// <summary>The state entered at start; the first added state when not set.</summary>
    public string? InitialState { get; set; }

    public MachineState? Current { get; private set; }

    /// <summary>Every event sent to the machine, in order.</summary>
    public IReadOnlyList<string> ReceivedEvents => received;

    /// <summary>Raised with each event's name, before any transition it causes.</summary>
    public event Action<string>? EventReceived;

    /// <summary>Raised with the name of each state entered.</summary>
    public event Action<string>? StateEntered;

    /// <summary>The states; usable in an object initializer.</summary>
    public StateList States { get; }

    public void Add(MachineState state)
    {
        states[state.Name] = state;
        InitialState ??= state.Name;
        checkedWhole = false;
    }

    /// <summary>
    /// Fails when the initial state or the target of any transition is not one of the machine's states. The
    /// engine calls it when the machine joins a scene; a machine that fails it takes no event.
    /// </summary>
    public void Validate()
    {
        if (checkedWhole)
        {
            return;
        }
        var faults = new List<string>();
        if (InitialState is not null && !states.ContainsKey(InitialState))
        {
            faults.Add($"its initial state \"{InitialState}\" is not one of its states");
        }
        foreach (var state in states.Values)
        {
            foreach (var (eventName, target) in state.Transitions)
            {
                if (!states.ContainsKey(target))
                {
                    faults.Add($"\"{state.Name}\" goes on \"{eventName}\" to \"{target}\", a state it does not have");
                }
            }
        }
        if (faults.Count > 0)
        {
            throw new InvalidOperationException($"The state machine \"{Name}\" is not whole: {string.Join("; ", faults)}.");
        }
        checkedWhole = true;
    }

    /// <summary>Delivers a named event.</summary>
    public void SendEvent(string eventName)
    {
        EnsureEntered();
        received.Add(eventName);
        EventReceived?.Invoke(eventName);
        if (Current is not null && Current.Transitions.TryGetValue(eventName, out var target))
        {
            GoTo(target);
        }
        else
        {
            Current?.OnEvent?.Invoke(eventName);
        }
    }

    /// <summary>Leaves the current state and enters <paramref name="state"/>.</summary>
    public void GoTo(string state)
    {
        if (!states.TryGetValue(state, out var next))
        {
            throw new KeyNotFoundException($"The state machine \"{Name}\" has no state \"{state}\".");
        }
        Current?.OnExit?.Invoke();
        Current = next;
        next.EnteredAt = Engine.Clock.Time;
        StateEntered?.Invoke(next.Name);
        next.OnEnter?.Invoke();
    }

    protected override void Awake() => Validate();

    protected override void Start() => EnsureEntered();

    protected override void Update() => Current?.OnUpdate?.Invoke();

    private void EnsureEntered()
    {
        Validate();
        if (Current is null && InitialState is not null)
        {
            GoTo(InitialState);
        }
    }

    /// <summary>The states of a machine, as a collection initializer target.</summary>
    public sealed class StateList(StateMachine machine) : IEnumerable<MachineState>
    {
        public void Add(MachineState state) => machine.Add(state);

        public IEnumerator<MachineState> GetEnumerator() => machine.states.Values.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>One state: what happens on entering, every frame, on leaving, and where each event leads.</summary>
public sealed class MachineState
{
    public MachineState(string name) => Name = name;

    public string Name { get; }

    public Action? OnEnter { get; init; }

    public Action? OnUpdate { get; init; }

    public Action? OnExit { get; init; }

    /// <summary>Runs for an event that has no transition from this state.</summary>
    public Action<string>? OnEvent { get; init; }

    /// <summary>Event name to target state name.</summary>
    public Dictionary<string, string> Transitions { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Frame-clock time at which the state was last entered.</summary>
    public double EnteredAt { get; internal set; }
}

public static class StateMachineExtensions
{
    /// <summary>The state machine named <paramref name="name"/> on this object, or null.</summary>
    public static StateMachine? FindStateMachine(this GameObject o, string name)
    {
        foreach (var c in o.Components)
        {
            if (c is StateMachine m && m.Name == name && !m.IsDestroyed)
            {
                return m;
            }
        }
        return null;
    }
}
