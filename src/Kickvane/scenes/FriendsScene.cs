using Kickvane.Engine;

/// <summary>Builds the scene "Friends".</summary>
public static class FriendsScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Friends");
}
