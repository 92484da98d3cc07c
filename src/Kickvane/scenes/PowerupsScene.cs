using Kickvane.Engine;

/// <summary>Builds the scene "Powerups".</summary>
public static class PowerupsScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Powerups");
}
