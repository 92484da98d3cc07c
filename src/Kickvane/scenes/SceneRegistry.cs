using Kickvane.Engine;

/// <summary>Every scene of the app by name, with the builder that makes its objects and wires its controller.</summary>
public static class SceneRegistry
{
    /// <summary>Each scene name with its builder, one builder per scene.</summary>
    public static IReadOnlyList<(string name, Action<Scene> build)> All { get; } =
    [
        (SceneNames.LoginFacebook, LoginFacebookScene.Build),
        (SceneNames.Login, LoginScene.Build),
        (SceneNames.Register, RegisterScene.Build),
        (SceneNames.ForgotPassword, ForgotPasswordScene.Build),
        (SceneNames.Home, HomeScene.Build),
        (SceneNames.Matches, MatchesScene.Build),
        (SceneNames.Friends, FriendsScene.Build),
        (SceneNames.KitManager, KitManagerScene.Build),
        (SceneNames.Powerups, PowerupsScene.Build),
        (SceneNames.Account, AccountScene.Build),
        (SceneNames.Game, GameScene.Build),
        (SceneNames.Settings, SettingsScene.Build),
    ];

    public static void RegisterAll(GameEngine engine)
    {
        foreach (var (name, build) in All)
        {
            engine.RegisterScene(name, build);
        }
    }
}

/// <summary>Sets an engine up as the app: its UI templates and every scene.</summary>
public static class KickvaneApp
{
    public static void Configure(GameEngine engine)
    {
        UiTemplates.Register(engine);
        SceneRegistry.RegisterAll(engine);
    }
}
