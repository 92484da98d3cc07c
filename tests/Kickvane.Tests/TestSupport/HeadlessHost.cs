using System.Diagnostics;
using System.Numerics;
using Kickvane.Engine;
using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;

namespace Kickvane.Tests.TestSupport;

/// <summary>
/// Runs an engine without a window: load a scene by name, step frames, find controls by name, tap them, type
/// into inputs and read texts. Every step is a fixed 1/60 s frame; waiting is always a bounded number of frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(Action<GameEngine>? configure = null, IKeyValueStore? store = null, int seed = 1, GameEngineOptions? options = null, IRandomSource? random = null)
    {
        Store = store ?? new HeadlessMemoryStore();
        Engine = new GameEngine(Store, random ?? new SeededRandomSource(seed), options);
        Engine.UnhandledError += Errors.Add;
        Engine.MakeCurrent();
        configure?.Invoke(Engine);
    }

    public GameEngine Engine { get; }

    public IKeyValueStore Store { get; }

    /// <summary>Every error the engine reported as unhandled, in order.</summary>
    public List<Exception> Errors { get; } = new();

    /// <summary>Loads <paramref name="scene"/> and steps until it is the active scene (the switch takes one frame).</summary>
    public HeadlessHost Load(string scene, int frameBudget = 5)
    {
        Engine.LoadScene(scene);
        StepUntil(() => Engine.ActiveScene.Name == scene && Engine.PendingSceneLoad is null, frameBudget, $"scene \"{scene}\" to load");
        Step();
        return this;
    }

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(FrameTime);
        }
    }

    /// <summary>Frames a wait may step by default: ten seconds of game time.</summary>
    public const int DefaultFrameBudget = 600;

    /// <summary>Real time a wait may take by default, however its frames are spent.</summary>
    public static readonly TimeSpan DefaultTimeBudget = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, and returns the frames it stepped. The one way a test
    /// waits: it fails after <paramref name="frameBudget"/> frames of game time, or once <paramref name="timeBudget"/>
    /// of real time has passed. A frame in which the app waits on work outside the frame loop (a server reply, a
    /// decode) counts against the time budget only, and gives that work a millisecond before the next frame.
    /// </summary>
    public int StepUntil(Func<bool> condition, int frameBudget = DefaultFrameBudget, string? what = null, TimeSpan? timeBudget = null) =>
        StepUntil([this], condition, frameBudget, what, timeBudget);

    /// <summary>
    /// As <see cref="StepUntil(Func{bool}, int, string?, TimeSpan?)"/> for apps that talk to each other: each round
    /// steps every host one frame, in order, and counts against the frame budget unless one of them waits on work
    /// outside the frame loop. Returns the rounds stepped.
    /// </summary>
    public static int StepUntil(IReadOnlyList<HeadlessHost> hosts, Func<bool> condition, int frameBudget = DefaultFrameBudget, string? what = null, TimeSpan? timeBudget = null)
    {
        var budget = timeBudget ?? DefaultTimeBudget;
        var clock = Stopwatch.StartNew();
        var stepped = 0;
        var counted = 0;
        while (!condition())
        {
            if (counted >= frameBudget)
            {
                throw new TimeoutException($"Waited {frameBudget} frames for {what ?? "a condition"}, in vain.");
            }
            if (clock.Elapsed > budget)
            {
                throw new TimeoutException($"Waited {budget.TotalSeconds:0.#} s ({stepped} frames) for {what ?? "a condition"}, in vain.");
            }
            var outsideWork = false;
            foreach (var host in hosts)
            {
                host.Engine.Tick(FrameTime);
                outsideWork |= host.Engine.AwaitsOutsideWork;
            }
            stepped++;
            if (!outsideWork)
            {
                counted++;
            }
            else if (!condition())
            {
                Thread.Sleep(1);
            }
        }
        return stepped;
    }

    /// <summary>The active object of type <typeparamref name="T"/> named <paramref name="name"/>; fails when there is none.</summary>
    public T Find<T>(string name) where T : GameObject =>
        Engine.Find<T>(name) ?? throw new InvalidOperationException(
            $"No active {typeof(T).Name} named \"{name}\". Named objects: {string.Join(", ", Engine.AllObjects().Where(o => o.Name != "").Select(o => o.Name).Distinct())}");

    public T? TryFind<T>(string name) where T : GameObject => Engine.Find<T>(name);

    public GameObject Find(string name) => Find<GameObject>(name);

    /// <summary>Taps the middle of the named control as a player would (what covers it gets the tap), then steps a frame.</summary>
    public void Tap(string name) => TapAt(Find<UiElement>(name).Bounds.Centre);

    /// <summary>Taps a point of the canvas, then steps a frame.</summary>
    public void TapAt(Vector2 at)
    {
        Engine.LayoutUi();
        Engine.Input.Tap(at);
        Step();
    }

    /// <summary>Taps the named input to focus it, types <paramref name="text"/>, and steps a frame.</summary>
    public void Type(string name, string text)
    {
        Tap(name);
        Engine.Input.TypeText(text);
        Step();
    }

    public void Key(InputKey key)
    {
        Engine.Input.Key(key);
        Step();
    }

    /// <summary>The text a named control shows: a text's value, an input's value, a button's label.</summary>
    public string TextOf(string name) => Find(name) switch
    {
        Text t => t.Value,
        TextInput i => i.Value,
        Button b => b.LabelText,
        var o => throw new InvalidOperationException($"{o} shows no text."),
    };

    public void Dispose()
    {
        if (ReferenceEquals(GameEngine.CurrentOrNull, Engine))
        {
            GameEngine.ClearCurrent();
        }
    }
}

/// <summary>A device store in memory, for tests that do not look at the file.</summary>
public sealed class HeadlessMemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, string> strings = new();
    private readonly Dictionary<string, int> ints = new();

    public bool HasKey(string key) => strings.ContainsKey(key) || ints.ContainsKey(key);

    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
    }

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
    }

    public void DeleteKey(string key)
    {
        strings.Remove(key);
        ints.Remove(key);
    }
}
