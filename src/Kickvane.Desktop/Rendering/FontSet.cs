using Kickvane.Engine;
using Raylib_cs;

namespace Kickvane.Desktop.Rendering;

/// <summary>
/// The app's font in regular and bold, rasterised at the pixel size each text is drawn at (in steps of two
/// pixels), so text stays crisp however the window is scaled. Covers Latin, Greek and Cyrillic letters.
/// Also measures text for layout, in canvas units, from one reference size.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private const int MeasureSize = 64;
    private const int MaxRasterSize = 128;
    private const int MaxCachedSizes = 24;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Dictionary<(bool bold, int size), Font> fonts = new();
    private readonly LinkedList<(bool bold, int size)> recent = new();
    private readonly Font measureRegular;
    private readonly Font measureBold;

    public FontSet(string folder)
    {
        regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        measureRegular = LoadForMeasuring(regularPath);
        measureBold = LoadForMeasuring(boldPath);
    }

    /// <summary>The font for text <paramref name="pixelSize"/> pixels high.</summary>
    public Font For(bool bold, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize / 2) * 2, 8, MaxRasterSize);
        return Get(bold, size);
    }

    /// <remarks>
    /// Summed from the glyphs' advances as Raylib lays a line out. Raylib's own measuring answers 0 for a font
    /// without an atlas, and the measuring fonts keep none.
    /// </remarks>
    public unsafe float MeasureWidth(string line, float fontSize, bool bold = false)
    {
        if (line.Length == 0)
        {
            return 0;
        }
        var font = bold ? measureBold : measureRegular;
        float width = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var codepoint = (int)line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                codepoint = char.ConvertToUtf32(line[i], line[i + 1]);
                i++;
            }
            var index = Raylib.GetGlyphIndex(font, codepoint);
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        }
        return width * fontSize / font.BaseSize;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
        {
            Raylib.UnloadFont(f);
        }
        fonts.Clear();
        Raylib.UnloadFont(measureRegular);
        Raylib.UnloadFont(measureBold);
    }

    private Font Get(bool bold, int size)
    {
        var key = (bold, size);
        if (fonts.TryGetValue(key, out var font))
        {
            recent.Remove(key);
            recent.AddFirst(key);
            return font;
        }
        font = Raylib.LoadFontEx(bold ? boldPath : regularPath, size, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        fonts[key] = font;
        recent.AddFirst(key);
        if (recent.Count > MaxCachedSizes)
        {
            // A window dragged through many sizes would otherwise keep every raster.
            var old = recent.Last!.Value;
            recent.RemoveLast();
            Raylib.UnloadFont(fonts[old]);
            fonts.Remove(old);
        }
        return font;
    }

    /// <summary>The reference size's metrics, without its atlas: measuring reads only the advances and boxes.</summary>
    private static Font LoadForMeasuring(string path)
    {
        var font = Raylib.LoadFontEx(path, MeasureSize, Codepoints, Codepoints.Length);
        DropGlyphImages(font);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = default;
        return font;
    }

    /// <summary>
    /// Each glyph's own picture stays in memory after the atlas is made from them, and nothing draws or measures
    /// from it again (drawing reads the atlas, measuring the advances): some megabytes a font, let go here.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }
        Range(0x20, 0x7E);   // Basic Latin
        Range(0xA0, 0x17F);  // Latin-1 and Latin Extended-A
        Range(0x218, 0x21B); // Romanian commas
        Range(0x370, 0x3FF); // Greek
        Range(0x400, 0x4FF); // Cyrillic
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A);
        list.Add(0x20AC);    // euro sign
        list.Add(0x2122);    // trade mark
        list.Add(0x2190); list.Add(0x2192); // arrows
        list.Add(0x2713);    // check mark
        return list.ToArray();
    }
}

/// <summary>Colour conversions between the engine and Raylib.</summary>
internal static class Colours
{
    public static Color ToRay(this Colour c, float opacity = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * opacity * 255), 0, 255));

    public static Colour Shade(this Colour c, float factor) =>
        new(Math.Clamp(c.R * factor, 0, 1), Math.Clamp(c.G * factor, 0, 1), Math.Clamp(c.B * factor, 0, 1), c.A);
}
