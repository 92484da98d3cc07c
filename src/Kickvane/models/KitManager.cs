namespace com.vastmere.kickvane.models;

/// <summary>The display colour of each kit, in <see cref="KitColour"/> order (entry k - 1 for value k).</summary>
public static class KitManager
{
    public static readonly IReadOnlyList<Colour> kitColors =
    [
        Colour.FromBytes(222, 15, 16),
        Colour.FromBytes(55, 14, 222),
        Colour.FromBytes(224, 95, 12),
        Colour.FromBytes(46, 150, 53),
        Colour.FromBytes(255, 255, 255),
        Colour.FromBytes(225, 210, 16),
    ];

    /// <summary>The kit's display colour; transparent black for <see cref="KitColour.None"/> or an unknown value.</summary>
    public static Colour ColorByKitColour(KitColour colour)
    {
        var index = (int)colour - 1;
        return index >= 0 && index < kitColors.Count ? kitColors[index] : new Colour(0, 0, 0, 0);
    }
}
