using Kickvane.Engine;

/// <summary>Builds the scene "Register".</summary>
public static class RegisterScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Create an account");
}
