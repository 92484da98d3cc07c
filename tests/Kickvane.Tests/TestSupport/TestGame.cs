using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Randomness;
using Kickvane.Engine.Storage;

namespace Kickvane.Tests.TestSupport;

/// <summary>
/// A current engine over a real device store in a temp folder and a seeded random source.
/// Create it inside the test method (<c>using var game = new TestGame();</c>) so the engine is
/// current for that test's flow only.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly TempFolder folder = new();

    public TestGame(int seed = 1)
        : this(new SeededRandomSource(seed))
    {
    }

    /// <summary>An engine drawing from <paramref name="random"/>, such as a <see cref="ScriptedRandomSource"/>.</summary>
    public TestGame(IRandomSource random)
    {
        Store = new FileKeyValueStore(folder.Path);
        Random = random;
        Engine = new GameEngine(Store, Random);
        Engine.MakeCurrent();
    }

    public GameEngine Engine { get; }

    public FileKeyValueStore Store { get; }

    public IRandomSource Random { get; }

    public string DataFolder => folder.Path;

    /// <summary>Stores <paramref name="player"/> as the signed-in player and returns him.</summary>
    public User SignIn(User player)
    {
        player.Save();
        return player;
    }

    public void Dispose()
    {
        GameEngine.ClearCurrent();
        folder.Dispose();
    }
}
