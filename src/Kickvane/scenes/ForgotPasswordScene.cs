/*
 * Builds the screen for requesting a password reset: Build makes the controller, hands its
 * handlers to the button and links, stores the e-mail field and the form group in it, and adds the
 * canvas last.
 */
using Kickvane.Engine;

/// <summary>Builds the scene "ForgotPassword": the address to mail a reset link to, and the way back.</summary>
public static class ForgotPasswordScene
{
    public static void Build(Scene scene)
    {
        var controller = new ForgotPasswordController();
        // The card starts at 300 and is 64 + 88 + 18 units tall plus the button's height, so it
        // ends at 470 plus that height. The links start at a fixed 580 and don't follow the card:
        // another row in it means moving them down too.
        var group = new ControlGroup
        {
            Name = "FormGroup",
            Children =
            {
                Form.Backdrop(),
                Form.Heading(Localized.GetString("signin.forgot.title"), Localized.GetString("signin.forgot.note")),
                Form.Card(
                    Form.CardHeight(Form.FieldHeight, Theme.ButtonHeight),
                    controller.emailField = Form.Field("EmailField", Localized.GetString("signin.email")),
                    Form.MainButton("SubmitButton", Localized.GetString("signin.forgot.button"), controller.SubmitPressed)),
                Form.Links(
                    580,
                    Form.Link("LoginButton", Localized.GetString("signin.forgot.login"), controller.LoginPressed),
                    SettingsScene.Door(SceneNames.ForgotPassword, controller)),
            },
        };
        controller.formGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }
}
