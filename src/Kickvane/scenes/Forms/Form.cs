using Kickvane.Engine;

/// <summary>
/// The parts the sign-in screens are made of: the pitch backdrop with the game's name, a card that stacks the
/// form, its fields, its main button and the quieter link buttons under it.
/// </summary>
public static class Form
{
    public const float FieldHeight = 88;
    public const float CardTop = 300;
    public const float CardMargin = 48;

    public static readonly Colour LinkColour = Colour.FromHex("#CFE8DA");
    public static readonly Colour SecondFill = Colour.FromHex("#DCE8FF");
    public static readonly Colour Stripe = new(1, 1, 1, 0.035f);

    /// <summary>The pitch behind the form: mown stripes, the halfway line and the centre circle, none taking taps.</summary>
    public static UiElement Backdrop() => new()
    {
        Name = "Backdrop",
        Children =
        {
            new Image { Name = "Grass", Colour = Theme.Pitch, RaycastTarget = false },
            new Image { Name = "Stripe1", Anchor = Anchor.Relative(0, 0.125f, 1, 0.25f), Colour = Stripe, RaycastTarget = false },
            new Image { Name = "Stripe2", Anchor = Anchor.Relative(0, 0.375f, 1, 0.5f), Colour = Stripe, RaycastTarget = false },
            new Image { Name = "Stripe3", Anchor = Anchor.Relative(0, 0.625f, 1, 0.75f), Colour = Stripe, RaycastTarget = false },
            new Image { Name = "Stripe4", Anchor = Anchor.Relative(0, 0.875f, 1, 1), Colour = Stripe, RaycastTarget = false },
            new Image { Name = "CentreCircle", Anchor = Anchor.Centre(420, 420, 0, 140), Shape = ImageShape.Circle, Colour = new Colour(1, 1, 1, 0.05f), RaycastTarget = false },
            new Image { Name = "HalfwayLine", Anchor = Anchor.Centre(720, 6, 0, 140), Colour = new Colour(1, 1, 1, 0.08f), RaycastTarget = false },
        },
    };

    /// <summary>The game's name over the screen's own heading.</summary>
    public static UiElement Heading(string heading, string subheading) => new()
    {
        Name = "Heading",
        Anchor = Anchor.Band(70, 210, 40, 40),
        Children =
        {
            new Text { Name = "GameName", Value = "KICKVANE", Anchor = Anchor.Band(0, 96), FontSize = 84, Bold = true, Colour = Colour.White, Wrap = false },
            new Text { Name = "ScreenTitle", Value = heading, Anchor = Anchor.Band(104, 50), FontSize = 40, Bold = true, Colour = Colour.White },
            new Text { Name = "ScreenNote", Value = subheading, Anchor = Anchor.Band(156, 52), FontSize = 26, Colour = LinkColour },
        },
    };

    /// <summary>The white card the form stands on; it stacks its children from the top.</summary>
    public static VerticalList Card(float height, params GameObject[] children)
    {
        var card = new VerticalList
        {
            Name = "Card",
            Anchor = Anchor.Band(CardTop, height, CardMargin, CardMargin),
            Background = Colour.White,
            CornerRadius = 28,
            Padding = 32,
            Spacing = 18,
        };
        foreach (var c in children)
        {
            card.Children.Add(c);
        }
        return card;
    }

    public static TextInput Field(string name, string placeholder, bool password = false) => new()
    {
        Name = name,
        LayoutHeight = FieldHeight,
        Placeholder = placeholder,
        IsPassword = password,
        Colour = Theme.Panel,
        CornerRadius = 18,
        TextColour = Theme.Ink,
        FontSize = 30,
    };

    /// <summary>A password field styled as the others, with a control that shows the letters; <paramref name="input"/> is its input.</summary>
    public static PasswordBox PasswordField(string name, string placeholder, out TextInput input)
    {
        var box = new PasswordBox(name) { LayoutHeight = FieldHeight };
        input = box.Input;
        input.Placeholder = placeholder;
        input.Colour = Theme.Panel;
        input.CornerRadius = 18;
        input.TextColour = Theme.Ink;
        input.FontSize = 30;
        return box;
    }

    /// <summary>The form's main action: Enter presses it.</summary>
    public static Button MainButton(string name, string label, Action click) => new()
    {
        Name = name,
        LayoutHeight = Theme.ButtonHeight,
        Colour = Theme.Accent,
        CornerRadius = 20,
        IsDefault = true,
        Children = { new Text { Name = "Label", Value = label, FontSize = Theme.ButtonTextSize, Bold = true, Colour = Colour.White } },
        OnClick = { click },
    };

    /// <summary>A second action on the card, quieter than the main one.</summary>
    public static Button SecondButton(string name, string label, Action click) => new()
    {
        Name = name,
        LayoutHeight = Theme.ButtonHeight,
        Colour = SecondFill,
        CornerRadius = 20,
        Children = { new Text { Name = "Label", Value = label, FontSize = Theme.ButtonTextSize, Bold = true, Colour = Theme.Accent } },
        OnClick = { click },
    };

    /// <summary>A text-only button under the card that leads to another screen.</summary>
    public static Button Link(string name, string label, Action click) => new()
    {
        Name = name,
        LayoutHeight = 64,
        Colour = Colour.Clear,
        Children = { new Text { Name = "Label", Value = label, FontSize = 28, Bold = true, Colour = LinkColour } },
        OnClick = { click },
    };

    /// <summary>The links under the card, stacked from <paramref name="top"/>.</summary>
    public static VerticalList Links(float top, params Button[] links)
    {
        var list = new VerticalList { Name = "Links", Anchor = Anchor.Band(top, links.Length * 72f, 80, 80), Spacing = 8 };
        foreach (var l in links)
        {
            list.Children.Add(l);
        }
        return list;
    }

    /// <summary>The height of a card holding <paramref name="rows"/> rows of <see cref="FieldHeight"/>-ish height.</summary>
    public static float CardHeight(params float[] rows) => 64 + rows.Sum() + 18 * (rows.Length - 1);
}
