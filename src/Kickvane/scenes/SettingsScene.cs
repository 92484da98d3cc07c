/*
 * Builds the settings form, with one button for each entry of PlayerSettings.WindowSizes, and
 * gives the controller the fields, buttons and labels it works on. Door makes the link that
 * sign-in screens place under their cards; it reads the caller's canvas group on the click, not
 * when the link is made, so a screen can create it before its group exists.
 */
using System.Globalization;
using Kickvane.Engine;

/// <summary>Builds the scene "Settings": the game server's address, sound, the window's size, and the way back.</summary>
public static class SettingsScene
{
    /// <summary>
    /// These heights serve both the rows themselves and the CardHeight sum, which keeps the two in
    /// step.
    /// </summary>
    private const float LabelHeight = 40;
    private const float NoteHeight = 56;

    public static void Build(Scene scene)
    {
        var controller = new SettingsController();
        var sizes = new UiElement { Name = "WindowSizes", LayoutHeight = Theme.ButtonHeight };
        var buttons = new Button[PlayerSettings.WindowSizes.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            // A for loop has a single i that its lambdas would share, so without this copy every
            // button would report the final value, buttons.Length.
            var index = i;
            var (w, h) = PlayerSettings.WindowSizes[i];
            // The 1f forces a fractional result, as integer division would give 0 for two or more
            // buttons. With four sizes each button takes 0.25 of the row, and inner edges pull in
            // by 6, leaving gaps of 12 while the outer edges stay flush.
            var share = 1f / buttons.Length;
            buttons[i] = new Button
            {
                Name = $"WindowSize{i}",
                Anchor = Anchor.Relative(i * share, 0, (i + 1) * share, 1) with { OffsetMin = new(i == 0 ? 0 : 6, 0), OffsetMax = new(i == buttons.Length - 1 ? 0 : -6, 0) },
                Colour = Theme.Panel,
                CornerRadius = 18,
                Children = { new Text { Name = "Label", Value = string.Create(CultureInfo.InvariantCulture, $"{w} × {h}"), FontSize = 26, Bold = true, Colour = Theme.Ink, Wrap = false } },
                OnClick = { () => controller.WindowSizePressed(index) },
            };
            sizes.Children.Add(buttons[i]);
        }
        // A button's position here matches its index in WindowSizes, the same number
        // WindowSizePressed receives.
        controller.windowButtons = buttons;

        var group = new ControlGroup
        {
            Name = "SettingsGroup",
            Children =
            {
                Form.Backdrop(),
                Form.Heading(Localized.GetString("settings.title"), Localized.GetString("settings.note")),
                Form.Card(
                    Form.CardHeight(LabelHeight, Form.FieldHeight, NoteHeight, Theme.ButtonHeight, Theme.ButtonHeight, LabelHeight, Theme.ButtonHeight),
                    Label("ServerLabel", "settings.server"),
                    controller.serverField = Form.Field("ServerField", Localized.GetString("settings.server.placeholder")),
                    controller.serverNote = new Text { Name = "ServerNote", LayoutHeight = NoteHeight, FontSize = 22, Colour = Theme.Muted, Align = TextAlign.Start },
                    Form.MainButton("SaveServerButton", Localized.GetString("settings.server.button"), controller.SavePressed),
                    controller.soundButton = Form.SecondButton("SoundButton", "", controller.SoundPressed),
                    Label("WindowLabel", "settings.window"),
                    sizes),
                Form.Links(
                    980,
                    Form.Link("BackButton", Localized.GetString("settings.back"), controller.BackPressed)),
            },
        };
        // This must follow the tree, where soundButton is assigned. First throws if the button has
        // no Text among its direct children.
        controller.soundLabel = controller.soundButton.Children.OfType<Text>().First();
        controller.canvasGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }

    /// <summary>
    /// Takes a localisation key, not the finished text.
    /// </summary>
    private static Text Label(string name, string key) => new()
    {
        Name = name,
        LayoutHeight = LabelHeight,
        Value = Localized.GetString(key),
        FontSize = 26,
        Bold = true,
        Colour = Theme.Ink,
        Align = TextAlign.Start,
    };

    /// <summary>The link to the settings under a sign-in screen's card.</summary>
    public static Button Door(string fromScene, ScreenController controller) =>
        Form.Link("SettingsButton", Localized.GetString("settings.open"), () => SettingsController.Open(fromScene, controller.canvasGroup));
}
