namespace com.vastmere.kickvane.models;

/// <summary>A display colour: red, green, blue and alpha, each from 0 to 1.</summary>
public readonly record struct Colour(float r, float g, float b, float a)
{
    /// <summary>The colour of three byte components, fully opaque.</summary>
    public static Colour FromBytes(byte red, byte green, byte blue) =>
        new(red / 255f, green / 255f, blue / 255f, 1f);
}
