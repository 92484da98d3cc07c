using System.IO.MemoryMappedFiles;
using Kickvane.Engine;
using Raylib_cs;

namespace Kickvane.Desktop.Rendering;

/// <summary>
/// The app's font in regular and bold, rasterised at the pixel size each text is drawn at (in steps of two
/// pixels), so text stays crisp however the window is scaled. Covers Latin, Greek and Cyrillic letters. A size's
/// raster holds the letters its texts have needed, a block at a time: printable ASCII to begin with, then each
/// further block (Latin-1 and Extended-A, Greek, Cyrillic, punctuation, symbols) once a text holds a letter of
/// it, so an English screen rasterises about a hundred letters a size rather than all 760. Also measures text
/// for layout, in canvas units, from one reference size, reading each letter's metrics the first time it is
/// measured.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private const int MeasureSize = 64;
    private const int MaxRasterSize = 128;
    private const int MaxCachedSizes = 24;
    private const int Fallback = '?';

    /// <summary>From this pixel size on a raster is large: see <see cref="Grown"/>.</summary>
    internal const int LargeRasterSize = 48;

    /// <summary>The blocks of letters the font is used for; the first, printable ASCII, is in every raster.</summary>
    internal static readonly int[][] Blocks =
    [
        Range(0x20, 0x7E),   // Basic Latin
        Range(0xA0, 0x17F),  // Latin-1 and Latin Extended-A
        Range(0x218, 0x21B), // Romanian commas
        Range(0x370, 0x3FF), // Greek
        Range(0x400, 0x4FF), // Cyrillic
        [.. Range(0x2010, 0x2027), .. Range(0x2030, 0x203A)], // dashes, quotes, bullet, ellipsis, per mille, guillemets
        [0x20AC, 0x2122, 0x2190, 0x2192, 0x2713], // euro sign, trade mark, arrows, check mark
    ];

    /// <summary>Every letter the font is used for.</summary>
    internal static readonly int[] Codepoints = [.. Blocks.SelectMany(b => b)];

    private static readonly Dictionary<int, int[]> BlockOf = Blocks.SelectMany(b => b.Select(c => (c, b))).ToDictionary(p => p.c, p => p.b);

    private readonly Dictionary<(bool bold, int size), Raster> fonts = new();
    private readonly LinkedList<(bool bold, int size)> recent = new();
    private readonly List<Font> retired = new();
    private readonly FontFile regularFile;
    private readonly FontFile boldFile;

    private sealed record Raster(Font Font, IReadOnlySet<int> Letters);

    public FontSet(string folder)
    {
        regularFile = new FontFile(Path.Combine(folder, "DejaVuSans.ttf"), MeasureSize);
        boldFile = new FontFile(Path.Combine(folder, "DejaVuSans-Bold.ttf"), MeasureSize);
    }

    /// <summary>
    /// The font for <paramref name="texts"/> drawn <paramref name="pixelSize"/> pixels high: it holds every letter
    /// of them that the font is used for. A font handed out stays drawable until the frame's end.
    /// </summary>
    public Font For(bool bold, float pixelSize, params ReadOnlySpan<string> texts)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize / 2) * 2, 8, MaxRasterSize);
        var key = (bold, size);
        fonts.TryGetValue(key, out var raster);
        if (Grown(raster?.Letters, texts, large: size >= LargeRasterSize) is { } letters)
        {
            raster = Load(key, letters, raster);
        }
        recent.Remove(key);
        recent.AddFirst(key);
        return raster!.Font;
    }

    /// <summary>
    /// The letters a raster that holds <paramref name="have"/> must hold to draw <paramref name="texts"/>, or
    /// null when it holds them all already: <paramref name="have"/>, printable ASCII and the block of each
    /// missing letter. Letters the font is not used for are drawn as '?' and add nothing. A
    /// <paramref name="large"/> raster, for headings and scores, holds few letters at a size where each costs
    /// much: it begins with the space and '?' only, and takes ASCII a group at a time (digits, capitals, small
    /// letters, punctuation) and any other letter on its own.
    /// </summary>
    internal static HashSet<int>? Grown(IReadOnlySet<int>? have, ReadOnlySpan<string> texts, bool large = false)
    {
        HashSet<int>? grown = have is not null ? null : large ? [' ', Fallback] : [.. Blocks[0]];
        foreach (var text in texts)
        {
            for (var i = 0; i < text.Length; i++)
            {
                int codepoint = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if ((grown ?? have)!.Contains(codepoint) || !BlockOf.TryGetValue(codepoint, out var block))
                {
                    continue;
                }
                grown ??= [.. have!];
                if (!large)
                {
                    grown.UnionWith(block);
                }
                else if (block == Blocks[0])
                {
                    grown.UnionWith(AsciiGroupOf(codepoint));
                }
                else
                {
                    grown.Add(codepoint);
                }
            }
        }
        return grown;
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
        var metrics = bold ? boldFile : regularFile;
        float width = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var codepoint = (int)line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                codepoint = char.ConvertToUtf32(line[i], line[i + 1]);
                i++;
            }
            width += metrics.Advance(BlockOf.ContainsKey(codepoint) ? codepoint : Fallback);
        }
        return width * fontSize / MeasureSize;
    }

    /// <summary>Ends a frame: lets go of the rasters that bigger ones replaced during it.</summary>
    public void EndFrame()
    {
        foreach (var font in retired)
        {
            Raylib.UnloadFont(font);
        }
        retired.Clear();
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var f in fonts.Values)
        {
            Raylib.UnloadFont(f.Font);
        }
        fonts.Clear();
        regularFile.Dispose();
        boldFile.Dispose();
    }

    private Raster Load((bool bold, int size) key, HashSet<int> letters, Raster? replaced)
    {
        var codepoints = letters.Order().ToArray();
        var font = (key.bold ? boldFile : regularFile).Raster(key.size, codepoints);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        var raster = new Raster(font, letters);
        fonts[key] = raster;
        if (replaced is not null)
        {
            // Text placed earlier in this frame may still be drawn with it.
            retired.Add(replaced.Font);
        }
        else if (fonts.Count > MaxCachedSizes && recent.Last is { } oldest)
        {
            // A window dragged through many sizes would otherwise keep every raster.
            recent.RemoveLast();
            retired.Add(fonts[oldest.Value].Font);
            fonts.Remove(oldest.Value);
        }
        return raster;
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

    private static readonly int[] Digits = Range('0', '9');
    private static readonly int[] Capitals = Range('A', 'Z');
    private static readonly int[] SmallLetters = Range('a', 'z');
    private static readonly int[] Punctuation = [.. Blocks[0].Except(Digits).Except(Capitals).Except(SmallLetters)];

    private static int[] AsciiGroupOf(int codepoint) => codepoint switch
    {
        >= '0' and <= '9' => Digits,
        >= 'A' and <= 'Z' => Capitals,
        >= 'a' and <= 'z' => SmallLetters,
        _ => Punctuation,
    };

    private static int[] Range(int from, int to) => [.. Enumerable.Range(from, to - from + 1)];
}

/// <summary>
/// One font file, mapped into memory read-only rather than read: only the pages a screen's letters touch are
/// ever loaded, and every raster made from it reads the same mapping instead of a fresh copy of the file. Also
/// the file's glyph advances at one size, as Raylib lays text out with it, each read the first time it is asked
/// for: measuring needs no raster, and a screen uses few of the font's letters.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private static readonly byte[] FileType = ".ttf\0"u8.ToArray();

    private readonly int size;
    private readonly Dictionary<int, float> advances = new();
    private readonly MemoryMappedFile mapping;
    private readonly MemoryMappedViewAccessor view;
    private byte* file;
    private readonly int fileSize;

    /// <param name="size">The pixel size <see cref="Advance"/> measures at.</param>
    public FontFile(string path, int size)
    {
        this.size = size;
        using (var handle = File.OpenHandle(path))
        {
            fileSize = checked((int)RandomAccess.GetLength(handle));
        }
        if (fileSize == 0)
        {
            throw new IOException($"{path} is empty.");
        }
        mapping = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        view = mapping.CreateViewAccessor(0, fileSize, MemoryMappedFileAccess.Read);
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref file);
        file += view.PointerOffset;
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

    /// <summary>The font rasterised at <paramref name="pixelSize"/> with exactly <paramref name="codepoints"/>.</summary>
    public Font Raster(int pixelSize, int[] codepoints)
    {
        ObjectDisposedException.ThrowIf(file == null, this);
        fixed (byte* type = FileType)
        fixed (int* wanted = codepoints)
        {
            return Raylib.LoadFontFromMemory((sbyte*)type, file, fileSize, pixelSize, wanted, codepoints.Length);
        }
    }

    public void Dispose()
    {
        if (file != null)
        {
            file = null;
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            mapping.Dispose();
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
