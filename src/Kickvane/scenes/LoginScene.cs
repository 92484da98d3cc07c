/*
 * Builds the sign-in form around a controller that is created first, because the buttons and links
 * take its methods as their click handlers. The input fields reach the controller while the card's
 * arguments are evaluated. The finished group is then handed to the controller, and both go into
 * the scene on one canvas.
 */
using Kickvane.Engine;

/// <summary>Builds the scene "Login": e-mail and password, sign in or play as a guest, and the ways elsewhere.</summary>
public static class LoginScene
{
    public static void Build(Scene scene)
    {
        var controller = new LoginController();
        // CardHeight is given one height per row of the card, here two fields and two buttons, so
        // a row added or removed must change both lists. PasswordField hands the input back
        // through its out parameter, while its return value is what goes into the card.
        var group = new ControlGroup
        {
            Name = "LoginGroup",
            Children =
            {
                Form.Backdrop(),
                Form.Heading(Localized.GetString("signin.login.title"), Localized.GetString("signin.login.note")),
                Form.Card(
                    Form.CardHeight(Form.FieldHeight, Form.FieldHeight, Theme.ButtonHeight, Theme.ButtonHeight),
                    controller.emailInput = Form.Field("EmailInput", Localized.GetString("signin.email")),
                    Form.PasswordField("PasswordInput", Localized.GetString("signin.password"), out controller.passwordInput),
                    Form.MainButton("LoginButton", Localized.GetString("signin.login.button"), controller.LoginPressed),
                    Form.SecondButton("GuestButton", Localized.GetString("signin.login.guest"), controller.LoginAsGuest)),
                Form.Links(
                    780,
                    Form.Link("RegisterButton", Localized.GetString("signin.login.register"), controller.RegisterPressed),
                    Form.Link("ForgotPasswordButton", Localized.GetString("signin.login.forgot"), controller.ForgotPasswordPressed),
                    Form.Link("FacebookButton", Localized.GetString("signin.login.facebook"), controller.LoginWithFacebookPressed),
                    SettingsScene.Door(SceneNames.Login, controller)),
            },
        };
        controller.loginGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }
}
