/*
 * Builds the account form in the same order as the login screen: controller, group, then canvas.
 * The controller has to exist first, since the fields are stored in it while the card is put
 * together and the button and links call its methods. Its registerForm is set once the whole tree
 * exists.
 */
using Kickvane.Engine;

/// <summary>Builds the scene "Register": the five fields of a new account and the ways back.</summary>
public static class RegisterScene
{
    public static void Build(Scene scene)
    {
        var controller = new RegisterController();
        // The card has six rows, five fields and one button, and CardHeight must list the same six
        // heights. Both password inputs arrive through out parameters, so the controller holds the
        // inputs themselves and can read the two entries separately. The position given to
        // Form.Links is a fixed number that does not follow the card's height, so a new row means
        // adjusting it too.
        var group = new ControlGroup
        {
            Name = "RegisterForm",
            Children =
            {
                Form.Backdrop(),
                Form.Heading(Localized.GetString("signin.register.title"), Localized.GetString("signin.register.note")),
                Form.Card(
                    Form.CardHeight(Form.FieldHeight, Form.FieldHeight, Form.FieldHeight, Form.FieldHeight, Form.FieldHeight, Theme.ButtonHeight),
                    controller.emailInput = Form.Field("EmailInput", Localized.GetString("signin.email")),
                    controller.firstNameInput = Form.Field("FirstNameInput", Localized.GetString("signin.register.firstname")),
                    controller.lastNameInput = Form.Field("LastNameInput", Localized.GetString("signin.register.lastname")),
                    Form.PasswordField("PasswordInput", Localized.GetString("signin.password"), out controller.passwordInput),
                    Form.PasswordField("ConfirmPasswordInput", Localized.GetString("signin.register.confirm"), out controller.confirmPasswordInput),
                    Form.MainButton("RegisterButton", Localized.GetString("signin.register.button"), controller.RegisterPressed)),
                Form.Links(
                    1000,
                    Form.Link("LoginButton", Localized.GetString("signin.register.login"), controller.LoginPressed),
                    Form.Link("ForgotPasswordButton", Localized.GetString("signin.login.forgot"), controller.ForgotPasswordPressed),
                    SettingsScene.Door(SceneNames.Register, controller)),
            },
        };
        controller.registerForm = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }
}
