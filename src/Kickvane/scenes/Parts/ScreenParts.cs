using Kickvane.Engine;

/// <summary>
/// The parts the screens off the home screen share: the pitch backdrop, a bar across the top with the way
/// home and the screen's title, and buttons of a fixed size for rows and bars.
/// </summary>
public static class ScreenParts
{
    public const float BarHeight = 120;
    public const float Margin = 40;

    /// <summary>The bar across the top: a home button on the left (Escape presses it) and the title.</summary>
    public static UiElement TopBar(string title, Action home) => new()
    {
        Name = "TopBar",
        Anchor = Anchor.Band(0, BarHeight),
        Children =
        {
            new Image { Name = "TopBarFill", Colour = Theme.PitchDark, RaycastTarget = false },
            new Text { Name = "ScreenTitle", Value = title, Anchor = Anchor.Inset(180, 0, 180, 0), FontSize = 40, Bold = true, Colour = Colour.White, Wrap = false },
            new Button
            {
                Name = "HomeButton",
                Anchor = Anchor.At(24, 26, 150, 68),
                Colour = new Colour(1, 1, 1, 0.12f),
                CornerRadius = 20,
                IsCancel = true,
                Children = { new Text { Name = "Label", Value = Localized.GetString("screens.home"), FontSize = 28, Bold = true, Colour = Colour.White } },
                OnClick = { home },
            },
        },
    };

    /// <summary>A filled button of a fixed place; the main one is pressed by Enter, a cancel one by Escape.</summary>
    public static Button Action(string name, string label, Anchor anchor, Action click, bool main = false, bool danger = false, bool cancel = false) => new()
    {
        Name = name,
        Anchor = anchor,
        Colour = danger ? Theme.Danger : main ? Theme.Accent : Form.SecondFill,
        CornerRadius = 20,
        IsDefault = main,
        IsCancel = cancel,
        Children =
        {
            new Text { Name = "Label", Value = label, FontSize = Theme.ButtonTextSize, Bold = true, Colour = main || danger ? Colour.White : Theme.Accent },
        },
        OnClick = { click },
    };

    /// <summary>A small caption over a field.</summary>
    public static Text Caption(string name, string text) => new()
    {
        Name = name,
        Value = text,
        LayoutHeight = 30,
        FontSize = 24,
        Bold = true,
        Colour = Theme.Muted,
        Align = TextAlign.Start,
        Wrap = false,
    };

    /// <summary>A white card that stacks its children and takes their height.</summary>
    public static VerticalList Card(string name, params GameObject[] children)
    {
        var card = new VerticalList { Name = name, FitContent = true, Background = Colour.White, CornerRadius = 28, Padding = 28, Spacing = 12 };
        foreach (var c in children)
        {
            card.Children.Add(c);
        }
        return card;
    }
}
