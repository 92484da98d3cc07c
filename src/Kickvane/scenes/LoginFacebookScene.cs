using Kickvane.Engine;

/// <summary>Builds the scene "LoginFacebook", the app's entry screen: Facebook sign-in, or the way to the other sign-ins.</summary>
public static class LoginFacebookScene
{
    public static void Build(Scene scene)
    {
        var controller = new LoginFacebookController();
        var group = new ControlGroup
        {
            Name = "LoginGroup",
            Children =
            {
                Form.Backdrop(),
                Form.Heading(Localized.GetString("signin.facebook.title"), Localized.GetString("signin.facebook.note")),
                Form.Card(
                    Form.CardHeight(Theme.ButtonHeight, Theme.ButtonHeight),
                    Form.MainButton("FacebookButton", Localized.GetString("signin.facebook.button"), controller.LoginWithFacebookPressed),
                    Form.SecondButton("SkipButton", Localized.GetString("signin.facebook.skip"), controller.SkipPressed)),
                Form.Links(580, SettingsScene.Door(SceneNames.LoginFacebook, controller)),
            },
        };
        controller.loginGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }
}
