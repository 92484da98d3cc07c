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
    {
        Store = new FileKeyValueStore(folder.Path);
        Random = new SeededRandomSource(seed);
        Engine = new GameEngine(Store, Random);
        Engine.MakeCurrent();
    }

    public GameEngine Engine { get; }

    public FileKeyValueStore Store { get; }

    public SeededRandomSource Random { get; }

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
