using Kickvane.Engine;

/// <summary>Builds the scene "ForgotPassword".</summary>
public static class ForgotPasswordScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Reset your password");
}
