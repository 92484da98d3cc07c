using Kickvane.Engine;

/// <summary>Builds the scene "KitManager".</summary>
public static class KitManagerScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Choose your kits");
}
