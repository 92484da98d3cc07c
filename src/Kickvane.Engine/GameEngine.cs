using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;

namespace Kickvane.Engine;

/// <summary>
/// The running engine. The game's static doors (the stored player, alerts, the spinner, localised
/// text) reach it through <see cref="Current"/>, which belongs to the flow that made it current, so
/// tests can run engines side by side.
/// </summary>
public sealed partial class GameEngine
{
    private static readonly AsyncLocal<GameEngine?> current = new();

    public GameEngine(IKeyValueStore store, IRandomSource random)
    {
        Store = store;
        Random = random;
    }

    /// <summary>The engine of this flow; fails when none has been made current.</summary>
    public static GameEngine Current =>
        current.Value ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static GameEngine? CurrentOrNull => current.Value;

    /// <summary>The device key-value store: text and integers by key, flushed at once.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The uniform integer random source the game draws from.</summary>
    public IRandomSource Random { get; }

    /// <summary>Makes this engine the one the static doors reach from this flow onwards.</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>Leaves this flow with no current engine.</summary>
    public static void ClearCurrent() => current.Value = null;
}
