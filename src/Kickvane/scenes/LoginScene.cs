using Kickvane.Engine;

/// <summary>Builds the scene "Login".</summary>
public static class LoginScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Sign in");
}
