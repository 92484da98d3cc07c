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
            whole = Raylib.LoadFontData(data, bytes.Length, 64, wanted, codepoints.Length, FontType.Default);
        }
        using var metrics = new GlyphMetrics(Font(file), 64);
        try
        {
            var differ = new List<string>();
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = whole[i];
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

    [Theory]
    [InlineData("", false)]
    [InlineData("Quick match – “Play whoever's free” … 10 €, café, Ștefan, ✓", false)]
    [InlineData("Guest Ωmega", true)]
    [InlineData("Привет", true)]
    [InlineData("日本 🙂", false)] // the font has neither: both rasters draw '?'
    public void Only_a_Greek_or_Cyrillic_letter_needs_the_full_raster(string text, bool full)
    {
        Assert.Equal(full, FontSet.NeedsFullSet(text));
    }

    [Fact]
    public void The_Latin_raster_holds_every_letter_but_the_Greek_and_Cyrillic_ones()
    {
        var missing = FontSet.Codepoints.Except(FontSet.LatinCodepoints).ToArray();

        Assert.All(missing, c => Assert.InRange(c, 0x370, 0x4FF));
        Assert.Empty(FontSet.LatinCodepoints.Except(FontSet.Codepoints));
    }
}
