using System.Numerics;

namespace Kickvane.Engine;

/// <summary>
/// Where a control sits in its parent: two anchor points as fractions of the parent (0,0 top left, 1,1 bottom
/// right) and offsets in canvas units added to them. Equal anchors give a fixed size; apart, the control stretches.
/// </summary>
public readonly record struct Anchor(Vector2 Min, Vector2 Max, Vector2 OffsetMin, Vector2 OffsetMax)
{
    /// <summary>Fills the parent.</summary>
    public static readonly Anchor Fill = new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>Anchors from fractions of the parent, with no offsets.</summary>
    public static Anchor Relative(float minX, float minY, float maxX, float maxY) =>
        new(new(minX, minY), new(maxX, maxY), Vector2.Zero, Vector2.Zero);

    /// <summary>A fixed size centred on a point given as a fraction of the parent, moved by (dx, dy).</summary>
    public static Anchor Centre(float width, float height, float dx = 0, float dy = 0, float atX = 0.5f, float atY = 0.5f) =>
        new(new(atX, atY), new(atX, atY), new(dx - width / 2, dy - height / 2), new(dx + width / 2, dy + height / 2));

    /// <summary>A fixed rectangle measured from the parent's top left corner.</summary>
    public static Anchor At(float x, float y, float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, new(x, y), new(x + width, y + height));

    /// <summary>A band of fixed height across the parent, <paramref name="top"/> units below its top edge.</summary>
    public static Anchor Band(float top, float height, float left = 0, float right = 0) =>
        new(new(0, 0), new(1, 0), new(left, top), new(-right, top + height));

    /// <summary>A band of fixed height across the parent, <paramref name="bottom"/> units above its bottom edge.</summary>
    public static Anchor BandFromBottom(float bottom, float height, float left = 0, float right = 0) =>
        new(new(0, 1), new(1, 1), new(left, -bottom - height), new(-right, -bottom));

    /// <summary>Fills the parent less the given margins.</summary>
    public static Anchor Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new(left, top), new(-right, -bottom));

    /// <summary>Fills the parent less the same margin all round.</summary>
    public static Anchor Inset(float all) => Inset(all, all, all, all);

    /// <summary>The rectangle this anchor gives inside <paramref name="parent"/>.</summary>
    public UiRect Place(UiRect parent)
    {
        var x0 = parent.X + parent.Width * Min.X + OffsetMin.X;
        var y0 = parent.Y + parent.Height * Min.Y + OffsetMin.Y;
        var x1 = parent.X + parent.Width * Max.X + OffsetMax.X;
        var y1 = parent.Y + parent.Height * Max.Y + OffsetMax.Y;
        return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The fixed height of this anchor, or null when it stretches vertically.</summary>
    public float? FixedHeight => Min.Y == Max.Y ? OffsetMax.Y - OffsetMin.Y : null;
}
