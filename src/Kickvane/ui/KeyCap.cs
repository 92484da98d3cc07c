using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// The key that presses a button, drawn on the button as a small key top ("1", "P", "Esc"), so a player at the
/// keyboard sees which key does what without looking it up.
/// </summary>
public static class KeyCap
{
    public const float Height = 30;

    /// <summary>
    /// Makes <paramref name="keys"/> press <paramref name="button"/> and shows <paramref name="label"/> at its
    /// left end (or at <paramref name="where"/>). Returns the key top.
    /// </summary>
    public static Image Add(Button button, string label, IEnumerable<InputKey> keys, Anchor? where = null)
    {
        foreach (var key in keys)
        {
            if (!button.ShortcutKeys.Contains(key))
            {
                button.ShortcutKeys.Add(key);
            }
        }
        return Show(button, label, where);
    }

    /// <summary>Shows <paramref name="label"/> on a button that a form key (Enter, Esc) already presses.</summary>
    public static Image Show(Button button, string label, Anchor? where = null)
    {
        var light = Luminance(button.Colour) > 0.5f;
        var cap = new Image
        {
            Name = "KeyCap",
            Anchor = where ?? new Anchor(new(0, 0.5f), new(0, 0.5f), new(12, -Height / 2), new(12 + WidthOf(label), Height / 2)),
            Colour = light ? new Colour(0.14f, 0.15f, 0.22f, 0.12f) : new Colour(1, 1, 1, 0.2f),
            Shape = ImageShape.Rounded,
            CornerRadius = 8,
            RaycastTarget = false,
            Children =
            {
                new Text { Name = "KeyCapLabel", Value = label, FontSize = 20, Bold = true, Colour = light ? Theme.Ink : Colour.White, Wrap = false },
            },
        };
        button.Children.Add(cap);
        return cap;
    }

    /// <summary>Wide enough for the label at the key top's text size.</summary>
    /// <summary>The top left corner, for a tall button whose label fills its middle.</summary>
    public static Anchor TopLeft(string label) => Anchor.At(10, 10, WidthOf(label), Height);

    public static float WidthOf(string label) => 16 + 13 * Math.Max(1, label.Length);

    /// <summary>The digit key for 1 to 9, and 0 for 10.</summary>
    public static InputKey Digit(int n) => n switch
    {
        >= 1 and <= 9 => InputKey.D1 + (n - 1),
        10 => InputKey.D0,
        _ => throw new ArgumentOutOfRangeException(nameof(n), n, "Only 1 to 10 have a digit key."),
    };

    /// <summary>How the digit key for <paramref name="n"/> is written on a key top.</summary>
    public static string DigitLabel(int n) => n == 10 ? "0" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A see-through button shows what is under it, and on this app's screens that is dark.
    private static float Luminance(Colour c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) * c.A;
}
