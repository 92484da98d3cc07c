using Kickvane.Engine;

/// <summary>Builds the scene "LoginFacebook".</summary>
public static class LoginFacebookScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, "Sign in with Facebook");
}
