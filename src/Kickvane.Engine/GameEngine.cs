using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;

namespace Kickvane.Engine;

/// <summary>
/// The running engine. The game's static doors (the stored player, alerts, the spinner, localised
/// text) reach it through <see cref="Current"/>, which belongs to the flow that made it current, so
/// tests can run engines side by side.
/// </summary>
/// <remarks>
/// One <see cref="Tick"/> is one frame: input is delivered, a requested scene load takes effect,
/// components start and update, routines advance one step, late updates and animators run, and the
/// UI is laid out for drawing. Game state is only ever touched from inside a tick on the main thread.
/// </remarks>
public sealed partial class GameEngine
{
    private static readonly AsyncLocal<GameEngine?> current = new();

    public GameEngine(IKeyValueStore store, IRandomSource random)
        : this(store, random, null)
    {
    }

    public GameEngine(IKeyValueStore store, IRandomSource random, GameEngineOptions? options)
    {
        Store = store;
        Random = random;
        Options = options ?? new GameEngineOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        Resources = new ResourceCatalog(this);
        Input = new InputQueue();
        PersistentScene = new Scene(this, "DontDestroyOnLoad") { IsLoaded = true };
        ActiveScene = new Scene(this, "") { IsLoaded = true };
    }

    /// <summary>The engine of this flow; fails when none has been made current.</summary>
    public static GameEngine Current =>
        current.Value ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static GameEngine? CurrentOrNull => current.Value;

    /// <summary>The device key-value store: text and integers by key, flushed at once.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The uniform integer random source the game draws from.</summary>
    public IRandomSource Random { get; }

    /// <summary>How this engine was set up: canvas size and the like.</summary>
    public GameEngineOptions Options { get; }

    /// <summary>The thread that owns game state; promises settle only there, inside <see cref="Tick"/>.</summary>
    public int MainThreadId { get; private set; }

    /// <summary>True while a frame is being stepped on the main thread.</summary>
    public bool IsInsideTick { get; private set; }

    /// <summary>Services by type (analytics sink, settings, audio backend...), one per type, per engine.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Makes this engine the one the static doors reach from this flow onwards.</summary>
    public void MakeCurrent()
    {
        current.Value = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Leaves this flow with no current engine.</summary>
    public static void ClearCurrent() => current.Value = null;

    /// <summary>
    /// Steps one frame of <paramref name="deltaSeconds"/> seconds. The engine is current for the length
    /// of the frame, and whatever was current before is restored afterwards.
    /// </summary>
    public void Tick(float deltaSeconds)
    {
        if (IsInsideTick)
        {
            throw new InvalidOperationException("Tick may not be called from inside a frame.");
        }
        var previous = current.Value;
        current.Value = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        IsInsideTick = true;
        try
        {
            Clock.Advance(deltaSeconds);
            if (Input.PendingCount > 0)
            {
                // Pointer input is hit against what is on screen now, which may have changed since the last frame.
                LayoutUi();
            }
            DeliverInput();
            ApplyPendingSceneLoad();
            StartAndUpdateComponents();
            DeliverQueuedSettlements();
            StepRoutines();
            LateUpdateComponents();
            AnimateComponents();
            CompactComponents();
            LayoutUi();
        }
        finally
        {
            IsInsideTick = false;
            current.Value = previous;
        }
    }

    /// <summary>Whether code runs on the engine's main thread inside a frame, where game state may change.</summary>
    public bool CanSettleNow => IsInsideTick && Environment.CurrentManagedThreadId == MainThreadId;
}
