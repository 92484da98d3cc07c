using Kickvane.Engine;

/// <summary>
/// Builds the scene "LoginFacebook", the app's entry screen: Facebook sign-in, or the way to the other sign-ins.
/// Both are in reach of the keyboard, and their key tops say how: Enter and E.
/// </summary>
public static class LoginFacebookScene
{
    /// <summary>The key to the other sign-ins: E, for e-mail.</summary>
    public const InputKey SkipKey = InputKey.E;

    public const string SkipKeyLabel = "E";

    public static void Build(Scene scene)
    {
        var controller = new LoginFacebookController();
        var facebook = Form.MainButton("FacebookButton", Localized.GetString("signin.facebook.button"), controller.LoginWithFacebookPressed);
        WithKeyTop(facebook, KeyCap.Show(facebook, "Enter"));
        var skip = Form.SecondButton("SkipButton", Localized.GetString("signin.facebook.skip"), controller.SkipPressed);
        WithKeyTop(skip, KeyCap.Add(skip, SkipKeyLabel, [SkipKey]));
        var group = new ControlGroup
        {
            Name = "LoginGroup",
            Children =
            {
                Form.Backdrop(),
                Form.Heading(Localized.GetString("signin.facebook.title"), Localized.GetString("signin.facebook.note")),
                Form.Card(
                    Form.CardHeight(Theme.ButtonHeight, Theme.ButtonHeight),
                    facebook,
                    skip),
                Form.Links(580, SettingsScene.Door(SceneNames.LoginFacebook, controller)),
            },
        };
        controller.loginGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }

    /// <summary>Centres the button's label in the room the key top leaves, so a long label does not run up against it.</summary>
    private static void WithKeyTop(Button button, Image keyTop)
    {
        if (button.Label is { } label)
        {
            label.Anchor = Anchor.Inset(keyTop.Anchor.OffsetMax.X + 8, 0, 12, 0);
        }
    }
}
