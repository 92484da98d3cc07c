/*
 * Builds the account screen's control tree and ties it to a new AccountController. Build makes the
 * controller first, so that its press handlers can be handed to the buttons, and fills the
 * controller's fields with the inputs and the changeable parts while the tree is being written.
 * The canvas, which carries both the controls and the controller as its component, enters the
 * scene last, when those fields are set. Fixed places the captions and inputs of the names row,
 * which stand side by side instead of being stacked by a list.
 */
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// Builds the scene "Account": a card with the names and e-mail address and its update button, and a card with
/// the password form (old password, new password, its repetition) and its button. Each card is a form of its
/// own, so Enter in a field presses that card's button. The layout starts as the change-password form.
/// </summary>
public static class AccountScene
{
    /// <summary>
    /// Fills the given scene and returns nothing; the controller lives on as a component of the
    /// canvas. Labels are looked up once, while the tree is built. The inputs get placeholders but
    /// no values here.
    /// </summary>
    public static void Build(Scene scene)
    {
        var controller = new AccountController();
        // Made ahead of the tree because the controller needs two objects from one call: the
        // input, through the out argument, to read the text, and the surrounding box, kept on the
        // next line, to address the field as a whole. The other two password fields are made
        // inline, since just their inputs are kept.
        var oldPassword = Form.PasswordField("OldPasswordInput", Localized.GetString("account.password.old"), out controller.old_password);
        controller.oldPasswordField = oldPassword;

        // Assignments inside the initializer both store a control in the controller and put that
        // same instance in the tree, so a control must not be created a second time for either
        // use. The note for creating a password starts inactive, while the old password box and
        // the separator are shown and the button carries the change label. These four parts are
        // kept in the controller as references, so dropping an assignment leaves it without that
        // part.
        var group = new ControlGroup
        {
            Name = "AccountGroup",
            Children =
            {
                Form.Backdrop(),
                ScreenParts.TopBar(Localized.GetString("account.screen"), controller.HomePressed),
                new VerticalList
                {
                    Name = "AccountForms",
                    Anchor = Anchor.Inset(ScreenParts.Margin, ScreenParts.BarHeight + 24, ScreenParts.Margin, 24),
                    Scrollable = true,
                    Spacing = 24,
                    Children =
                    {
                        ScreenParts.Card(
                            "DetailsCard",
                            new UiElement
                            {
                                Name = "NamesRow",
                                LayoutHeight = 30 + 6 + Form.FieldHeight,
                                Children =
                                {
                                    new UiElement
                                    {
                                        // The two name columns meet at half the row's width, and
                                        // each gives up 8 units there, which leaves a gap of 16.
                                        // In a row 600 wide the left column runs from 0 to 292 and
                                        // the right one from 308 to 600. Change both offsets
                                        // together to keep the columns equally wide.
                                        Anchor = Anchor.Relative(0, 0, 0.5f, 1) with { OffsetMax = new(-8, 0) },
                                        Children =
                                        {
                                            Fixed(ScreenParts.Caption("FirstNameCaption", Localized.GetString("account.firstname")), 0, 30),
                                            Fixed(controller.first_name = Form.Field("FirstNameInput", Localized.GetString("account.firstname")), 36, Form.FieldHeight),
                                        },
                                    },
                                    new UiElement
                                    {
                                        Anchor = Anchor.Relative(0.5f, 0, 1, 1) with { OffsetMin = new(8, 0) },
                                        Children =
                                        {
                                            Fixed(ScreenParts.Caption("LastNameCaption", Localized.GetString("account.lastname")), 0, 30),
                                            Fixed(controller.last_name = Form.Field("LastNameInput", Localized.GetString("account.lastname")), 36, Form.FieldHeight),
                                        },
                                    },
                                },
                            },
                            ScreenParts.Caption("EmailCaption", Localized.GetString("account.email")),
                            controller.email = Form.Field("EmailInput", Localized.GetString("account.email")),
                            Form.MainButton("UpdateAccountButton", Localized.GetString("account.update"), controller.UpdateAccountPressed)),
                        ScreenParts.Card(
                            "PasswordCard",
                            new Text { Name = "PasswordHeading", Value = Localized.GetString("account.password.heading"), LayoutHeight = 44, FontSize = 32, Bold = true, Colour = Theme.Ink, Align = TextAlign.Start },
                            controller.createPasswordText = new Text
                            {
                                Name = "CreatePasswordText",
                                Value = Localized.GetString("account.password.createnote"),
                                AutoHeight = true,
                                FontSize = 26,
                                Colour = Theme.Ink,
                                Align = TextAlign.Start,
                                Active = false,
                            },
                            oldPassword,
                            controller.separator = new Image { Name = "Separator", LayoutHeight = 2, Colour = Theme.Panel, RaycastTarget = false },
                            Form.PasswordField("PasswordInput", Localized.GetString("account.password.new"), out controller.password),
                            Form.PasswordField("ConfirmPasswordInput", Localized.GetString("account.password.confirm"), out controller.confirm_password),
                            controller.passwordButton = Form.MainButton("UpdatePasswordButton", Localized.GetString("account.password.change"), controller.UpdatePasswordPressed)),
                    },
                },
            },
        };
        // The group holds the backdrop, the top bar and both forms, so through this one reference
        // the controller reaches the whole screen.
        controller.canvasGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }

    /// <summary>A control placed <paramref name="top"/> units down its column, <paramref name="height"/> tall.</summary>
    private static T Fixed<T>(T control, float top, float height) where T : UiElement
    {
        // Form.Field sets a layout height but no anchor, so a field outside a list needs its place
        // set here. The same control comes back with its own type, which lets the call wrap an
        // assignment to a controller field. A caption at 0 with height 30 ends at 30; the field at
        // 36 with height 88 ends at 124, just the row's 30 + 6 + 88. Raise the row's LayoutHeight
        // if either grows.
        control.Anchor = Anchor.Band(top, height);
        return control;
    }
}
