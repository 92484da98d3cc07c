/*
 * Checks which letters FontSet puts into a font raster, and that FontFile measures them as
 * raylib's loaded glyphs do. Grown takes the letters a raster holds, or null for a new one, plus
 * the texts to draw; it answers with the set to build, or null when the held letters suffice. An
 * ordinary raster takes in whole blocks of codepoints, a large one the ASCII groups its texts use
 * and further letters singly.
 */
using Kickvane.Desktop.Rendering;
using Raylib_cs;

namespace Kickvane.Tests.Desktop.Rendering;

/// <summary>What the font rasters and the layout's measure are made of; no window needed.</summary>
public class FontSetTests
{
    private static string Font(string name) => Path.Combine(AppContext.BaseDirectory, "fonts", name);

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public unsafe void Each_letter_read_on_its_own_measures_as_in_the_whole_font_loaded_at_once(string file)
    {
        var bytes = File.ReadAllBytes(Font(file));
        var codepoints = FontSet.Codepoints;
        GlyphInfo* whole;
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
        {
            // raylib allocates the glyph array itself, so it outlives the pinned buffers and has
            // to be released in the finally below with the same count.
            whole = Raylib.LoadFontData(data, bytes.Length, 64, wanted, codepoints.Length, FontType.Default);
        }
        using var metrics = new FontFile(Font(file), 64);
        try
        {
            var differ = new List<string>();
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = whole[i];
                // A glyph without an advance counts as its image width plus its left offset, as in
                // raylib's own text measure.
                float expected = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width + glyph.OffsetX;
                if (metrics.Advance(codepoints[i]) != expected)
                {
                    differ.Add($"U+{codepoints[i]:X4}: {metrics.Advance(codepoints[i])} against {expected}");
                }
            }
            Assert.Empty(differ);
        }
        finally
        {
            Raylib.UnloadFontData(whole, codepoints.Length);
        }
    }

    private static readonly int Ascii = FontSet.Blocks[0].Length;

    [Theory]
    [InlineData("", 0)]
    [InlineData("KICKVANE", 0)]
    [InlineData("Play whoever's free: 10 / 10 ?", 0)]
    [InlineData("café", 224)]                 // Latin-1 and Extended-A
    [InlineData("Quick match – “free” …", 35)] // the punctuation block
    [InlineData("Guest Ωmega", 144)]
    [InlineData("Привет ✓", 256 + 5)]
    [InlineData("日本 🙂", 0)]                  // the font has neither; both draw as '?'
    public void A_new_raster_holds_printable_ASCII_and_the_block_of_each_further_letter(string text, int beyondAscii)
    {
        // Blocks come in whole: "café" adds Latin-1's 96 and Extended-A's 128, which makes 224. An
        // empty text still yields the full ASCII block.
        var letters = FontSet.Grown(null, [text]);

        Assert.NotNull(letters);
        Assert.Equal(Ascii + beyondAscii, letters.Count);
        // Subset takes the larger set first. Letters missing from Codepoints, such as 日, are
        // filtered out, since the raster is not expected to hold them.
        Assert.Subset(letters, new HashSet<int>(EnumerateCodepoints(text).Where(FontSet.Codepoints.Contains)));
    }

    [Theory]
    [InlineData("KICKVANE", "capitals", "")]
    [InlineData("3 - 1", "digits punctuation", "")]
    [InlineData("Full time!", "capitals small punctuation", "")]
    [InlineData("Ωmega", "small", "Ω")]       // a letter beyond ASCII comes on its own, not with its block
    [InlineData("日本", "", "")]              // drawn as '?', so nothing more
    public void A_large_raster_holds_the_space_the_fallback_and_only_the_groups_its_texts_need(string text, string groups, string others)
    {
        var ascii = FontSet.Blocks[0];
        var byName = new Dictionary<string, IEnumerable<int>>
        {
            ["digits"] = ascii.Where(c => c is >= '0' and <= '9'),
            ["capitals"] = ascii.Where(c => c is >= 'A' and <= 'Z'),
            ["small"] = ascii.Where(c => c is >= 'a' and <= 'z'),
            ["punctuation"] = ascii.Where(c => !char.IsAsciiLetterOrDigit((char)c)),
        };
        // For "3 - 1" the digits and the whole punctuation group, called for by the hyphen, join
        // these two; no letters do.
        var expected = new HashSet<int> { ' ', '?' };
        foreach (var name in groups.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            expected.UnionWith(byName[name]);
        }
        expected.UnionWith(EnumerateCodepoints(others));

        var letters = FontSet.Grown(null, [text], large: true)!;

        Assert.Equal(expected.Order(), letters.Order());
        Assert.Null(FontSet.Grown(letters, [text], large: true));
    }

    [Fact]
    public void A_raster_grows_only_for_a_letter_it_lacks()
    {
        var ascii = FontSet.Grown(null, ["Sign in"])!;

        Assert.Null(FontSet.Grown(ascii, ["Settings", "Use e-mail or play as a guest", "日本"]));
        var grown = FontSet.Grown(ascii, ["Sign in", "Ștefan"]);
        Assert.NotNull(grown);
        Assert.Superset(ascii, grown);
        // Ș is U+0218, past the end of Extended-A at U+017F, so neither ASCII nor the block that
        // "café" brings would cover it.
        Assert.Contains(0x218, grown);
        Assert.Null(FontSet.Grown(grown, ["Ștefan"]));
    }

    [Fact]
    public void The_blocks_hold_each_letter_once()
    {
        Assert.Equal(FontSet.Codepoints.Length, FontSet.Codepoints.Distinct().Count());
        Assert.Contains('?', FontSet.Blocks[0]);
    }

    private static IEnumerable<int> EnumerateCodepoints(string text)
    {
        // A surrogate pair is two chars but one codepoint, so the index moves by two: "日本 🙂" gives
        // four codepoints from five chars. Half a pair on its own would make ConvertToUtf32 throw.
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            yield return char.ConvertToUtf32(text, i);
        }
    }
}
