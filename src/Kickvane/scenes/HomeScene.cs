using Kickvane.Engine;

/// <summary>Builds the scene "Home".</summary>
public static class HomeScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Home");
}
