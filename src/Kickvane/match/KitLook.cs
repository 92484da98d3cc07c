using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// The match screen's kit appearance lists, six entries each in <see cref="KitColour"/> order (entry k - 1
/// for the kit of value k): the shirts, the same shirts faded for the replay, the choice arrows, and the
/// scoreboard's background and text colours.
/// </summary>
public static class KitLook
{
    private static readonly Colour DarkText = Colour.FromHex("#1C1F2A");

    /// <summary>The kit colours as the engine draws them.</summary>
    public static IEnumerable<(KitColour kit, Colour colour)> Kits =>
        Enum.GetValues<KitColour>()
            .Where(k => k != KitColour.None)
            .Select(k => KitManager.ColorByKitColour(k))
            .Select((c, i) => ((KitColour)(i + 1), new Colour(c.r, c.g, c.b, c.a)));

    /// <summary>The shirts: the kit's colour, with its pattern as the texture drawn round the body.</summary>
    public static List<Material> Shirts() =>
        Kits.Select(k => new Material { Name = $"{k.kit}Shirt", Colour = k.colour, Texture = KitStyle.Wrap(k.kit) }).ToList();

    /// <summary>The shirts washed out toward white: the replay is shown in these, so it never passes for live play.</summary>
    public static List<Material> FadedShirts() =>
        Kits.Select(k => new Material { Name = $"{k.kit}ShirtFaded", Colour = Colour.Lerp(k.colour, Colour.White, KitStyle.Fade), Texture = KitStyle.Wrap(k.kit, faded: true) }).ToList();

    /// <summary>Bright, unlit versions of the kit colours, so the markers read on the grass in any light.</summary>
    public static List<Material> Arrows() =>
        Kits.Select(k => new Material { Name = $"{k.kit}Arrow", Colour = Colour.Lerp(k.colour, Colour.White, 0.2f), Lit = false }).ToList();

    public static List<Colour> ScoreboardBackgrounds() => Kits.Select(k => k.colour).ToList();

    /// <summary>White on the dark kits, dark on white and yellow, so a name always reads on its badge.</summary>
    public static List<Colour> ScoreboardTexts() =>
        Kits.Select(k => k.kit is KitColour.White or KitColour.Yellow ? DarkText : Colour.White).ToList();
}
