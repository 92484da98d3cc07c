/// <summary>The names of the app's scenes, as the scene data knows them.</summary>
public static class SceneNames
{
    public const string LoginFacebook = "LoginFacebook";
    public const string Login = "Login";
    public const string Register = "Register";
    public const string ForgotPassword = "ForgotPassword";
    public const string Home = "Home";
    public const string Matches = "Matches";
    public const string Friends = "Friends";
    public const string KitManager = "KitManager";
    public const string Powerups = "Powerups";
    public const string Account = "Account";
    public const string Game = "Game";
    public const string Settings = "Settings";

    /// <summary>The scene the app starts in.</summary>
    public const string Start = LoginFacebook;
}
