using Kickvane.Engine;
using Raylib_cs;

namespace Kickvane.Desktop.Rendering;

/// <summary>
/// The app's font in regular and bold, rasterised at the pixel size each text is drawn at (in steps of two
/// pixels), so text stays crisp however the window is scaled. Covers Latin, Greek and Cyrillic letters; a text
/// in Latin letters only (every English screen) is drawn from a raster of those alone, and the full set is
/// rasterised for a size only once a text needs a Greek or Cyrillic letter at it. Also measures text for
/// layout, in canvas units, from one reference size, reading each letter's metrics the first time it is measured.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private const int MeasureSize = 64;
    private const int MaxRasterSize = 128;
    private const int MaxCachedSizes = 24;
    private const int Fallback = '?';

    /// <summary>Every letter the font is used for, in the order the rasters hold them.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints(latinOnly: false);

    /// <summary>The letters outside Greek and Cyrillic.</summary>
    internal static readonly int[] LatinCodepoints = BuildCodepoints(latinOnly: true);

    private static readonly HashSet<int> Covered = [.. Codepoints];
    private static readonly HashSet<int> Latin = [.. LatinCodepoints];

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Dictionary<(bool bold, bool full, int size), Font> fonts = new();
    private readonly LinkedList<(bool bold, bool full, int size)> recent = new();
    private readonly GlyphMetrics measureRegular;
    private readonly GlyphMetrics measureBold;

    public FontSet(string folder)
    {
        regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        measureRegular = new GlyphMetrics(regularPath, MeasureSize);
        measureBold = new GlyphMetrics(boldPath, MeasureSize);
    }

    /// <summary>The font for <paramref name="texts"/> drawn <paramref name="pixelSize"/> pixels high.</summary>
    public Font For(bool bold, float pixelSize, params ReadOnlySpan<string> texts)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize / 2) * 2, 8, MaxRasterSize);
        var full = false;
        foreach (var text in texts)
        {
            full |= NeedsFullSet(text);
        }
        return Get(bold, full, size);
    }

    /// <summary>Whether <paramref name="text"/> holds a letter the font covers that the Latin raster lacks.</summary>
    internal static bool NeedsFullSet(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (codepoint < 0x80)
            {
                continue;
            }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (Covered.Contains(codepoint) && !Latin.Contains(codepoint))
            {
                return true;
            }
        }
        return false;
    }

    /// <remarks>
    /// Summed from the glyphs' advances as Raylib lays a line out: a letter the font is not used for counts as
    /// '?', as Raylib draws it.
    /// </remarks>
    public float MeasureWidth(string line, float fontSize, bool bold = false)
    {
        if (line.Length == 0)
        {
            return 0;
        }
        var metrics = bold ? measureBold : measureRegular;
        float width = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var codepoint = (int)line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                codepoint = char.ConvertToUtf32(line[i], line[i + 1]);
                i++;
            }
            width += metrics.Advance(Covered.Contains(codepoint) ? codepoint : Fallback);
        }
        return width * fontSize / MeasureSize;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
        {
            Raylib.UnloadFont(f);
        }
        fonts.Clear();
        measureRegular.Dispose();
        measureBold.Dispose();
    }

    private unsafe Font Get(bool bold, bool full, int size)
    {
        var key = (bold, full, size);
        if (fonts.TryGetValue(key, out var font))
        {
            recent.Remove(key);
            recent.AddFirst(key);
            return font;
        }
        var codepoints = full ? Codepoints : LatinCodepoints;
        font = Raylib.LoadFontEx(bold ? boldPath : regularPath, size, codepoints, codepoints.Length);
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

    private static int[] BuildCodepoints(bool latinOnly)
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
        if (!latinOnly)
        {
            Range(0x370, 0x3FF); // Greek
            Range(0x400, 0x4FF); // Cyrillic
        }
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A);
        list.Add(0x20AC);    // euro sign
        list.Add(0x2122);    // trade mark
        list.Add(0x2190); list.Add(0x2192); // arrows
        list.Add(0x2713);    // check mark
        return list.ToArray();
    }
}

/// <summary>
/// One font file's glyph advances at one size, as Raylib lays text out with it, each read from the file the
/// first time it is asked for: measuring needs no raster, and a screen uses few of the font's letters.
/// </summary>
internal sealed unsafe class GlyphMetrics : IDisposable
{
    private readonly int size;
    private readonly Dictionary<int, float> advances = new();
    private byte* file;
    private readonly int fileSize;

    public GlyphMetrics(string path, int size)
    {
        this.size = size;
        var bytes = File.ReadAllBytes(path);
        file = (byte*)Raylib.MemAlloc((uint)bytes.Length);
        bytes.CopyTo(new Span<byte>(file, bytes.Length));
        fileSize = bytes.Length;
    }

    /// <summary>
    /// How far a line moves on after <paramref name="codepoint"/>, in pixels at this size: the glyph's advance,
    /// or for a glyph without one its box's width and offset, as Raylib measures.
    /// </summary>
    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var advance))
        {
            return advance;
        }
        ObjectDisposedException.ThrowIf(file == null, this);
        var glyphs = Raylib.LoadFontData(file, fileSize, size, &codepoint, 1, FontType.Default);
        if (glyphs == null)
        {
            advance = 0;
        }
        else
        {
            var glyph = glyphs[0];
            advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width + glyph.OffsetX;
            Raylib.UnloadFontData(glyphs, 1);
        }
        advances[codepoint] = advance;
        return advance;
    }

    public void Dispose()
    {
        if (file != null)
        {
            Raylib.MemFree(file);
            file = null;
        }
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
