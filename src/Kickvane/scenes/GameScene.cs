using Kickvane.Engine;

/// <summary>Builds the scene "Game".</summary>
public static class GameScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Match");
}
