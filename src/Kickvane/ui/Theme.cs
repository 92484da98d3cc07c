/*
 * Holds the palette and text sizes that the popup templates read as they build their controls; the
 * colours are made once, when the class is initialised, and the sizes are compile-time constants.
 */
using Kickvane.Engine;

/// <summary>The app's colours and text sizes, shared by every screen so they look of a piece.</summary>
public static class Theme
{
    public static readonly Colour Pitch = Colour.FromHex("#0F3D2E");
    public static readonly Colour PitchDark = Colour.FromHex("#0A2A20");
    public static readonly Colour Ink = Colour.FromHex("#242637");
    public static readonly Colour Paper = Colour.FromHex("#F4F6FA");
    public static readonly Colour Panel = Colour.FromHex("#E6EAF2");
    public static readonly Colour Accent = Colour.FromHex("#2E7DFF");
    public static readonly Colour Danger = Colour.FromHex("#E5484D");
    public static readonly Colour Muted = Colour.FromHex("#8A90A2");
    /// <summary>
    /// Black at 60 per cent opacity, so the screen stays dimly visible behind a popup.
    /// </summary>
    public static readonly Colour Shade = new(0, 0, 0, 0.6f);

    public const float TitleSize = 40;
    public const float BodySize = 30;
    public const float ButtonTextSize = 32;
    public const float ButtonHeight = 84;
}
