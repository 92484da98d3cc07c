using Kickvane.Engine;

/// <summary>Builds the scene "Matches".</summary>
public static class MatchesScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Your matches");
}
