using Kickvane.Engine;

/// <summary>Builds the scene "Account".</summary>
public static class AccountScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Your account");
}
