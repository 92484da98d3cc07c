/*
 * Checks the conversions between JPEG or PNG bytes, RGBA pixels and DXT1 textures. DXT1 and JPEG
 * both lose detail, so colours are sampled through Pixel at chosen points and held to thresholds,
 * while sizes are compared exactly. Bytes that are no picture decode to null, whereas a bad
 * quality or a wrong byte count throws.
 */
using System.Text;
using Kickvane.Engine.Textures;
using Kickvane.Tests.Net.Fixtures;

namespace Kickvane.Tests.Engine.Textures;

public class TextureCodecTests
{
    [Fact]
    public void A_real_jpeg_becomes_a_dxt1_texture_an_eighth_of_its_rgba_size()
    {
        var texture = TextureCodec.DecodeToDxt1(FixtureFiles.CrestJpeg);

        Assert.NotNull(texture);
        Assert.Equal((96, 64), (texture.Width, texture.Height));
        Assert.Equal(TextureFormat.Dxt1, texture.Format);
        Assert.Equal(1, texture.MipmapCount);
        // RGBA would take 24,576 bytes, an eighth of which is 3,072. Counted in blocks it is the
        // same: 24 by 16 blocks of 4 by 4 pixels, at 8 bytes each.
        Assert.Equal(96 * 64 * 4 / 8, texture.Data.Length);
        Assert.False(texture.IsPlaceholder);
    }

    [Fact]
    public void The_compressed_texture_still_shows_the_picture()
    {
        var texture = TextureCodec.DecodeToDxt1(FixtureFiles.CrestJpeg)!;
        var rgba = TextureCodec.ToRgba(texture);

        var inSquare = Pixel(rgba, 96, 24, 24);
        Assert.True(inSquare.r > 150 && inSquare.g < 80 && inSquare.b < 80, $"expected red, got {inSquare}");
        var topRight = Pixel(rgba, 96, 90, 2);
        Assert.True(topRight.b > topRight.r, $"expected the navy end of the gradient, got {topRight}");
    }

    [Fact]
    public void A_png_whose_sides_are_not_multiples_of_four_fills_partial_blocks()
    {
        var texture = TextureCodec.DecodeToDxt1(FixtureFiles.FlagPng)!;

        Assert.Equal((30, 18), (texture.Width, texture.Height));
        // Sides round up to whole blocks: 30 pixels need 8 and 18 need 5, so 40 blocks take 320
        // bytes.
        Assert.Equal(8 * 5 * 8, texture.Data.Length);
        var rgba = TextureCodec.ToRgba(texture);
        // The padding of the partial blocks is cropped again, leaving 540 pixels of 4 bytes.
        Assert.Equal(30 * 18 * 4, rgba.Length);
        Assert.True(Pixel(rgba, 30, 2, 9).g > 200 && Pixel(rgba, 30, 2, 9).r > 200);
        // The last pixel sits in a corner block of which only 2 by 2 pixels belong to the picture.
        var green = Pixel(rgba, 30, 29, 17);
        Assert.True(green.g > green.r + 60, $"expected green in the last partial block, got {green}");
    }

    /// <summary>
    /// The cut JPEG still begins like a real one, so looking at the first bytes alone would not
    /// reject it.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "nothing", Array.Empty<byte>() },
        { "an html error page", Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>") },
        { "a jpeg cut after its header", FixtureFiles.CrestJpeg[..40] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Bytes_that_are_no_picture_decode_to_none(string _, byte[] bytes)
    {
        Assert.Null(TextureCodec.DecodeToDxt1(bytes));
    }

    [Fact]
    public void Jpeg_encoding_keeps_size_and_colours_and_quality_trades_bytes()
    {
        var source = TextureCodec.DecodeRgba(FixtureFiles.CrestJpeg)!;

        var fine = TextureCodec.EncodeJpeg(source, 95);
        var coarse = TextureCodec.EncodeJpeg(source, 10);

        // A JPEG stream starts with these two marker bytes.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, fine[..2]);
        Assert.True(coarse.Length < fine.Length, $"quality 10 gave {coarse.Length} bytes, quality 95 {fine.Length}");
        var back = TextureCodec.DecodeRgba(fine)!;
        Assert.Equal((96, 64), (back.Width, back.Height));
        var red = Pixel(back.Data.ToArray(), 96, 24, 24);
        Assert.True(red.r > 150 && red.g < 80, $"expected red, got {red}");
    }

    [Fact]
    public void A_dxt1_texture_can_be_encoded_as_jpeg()
    {
        var compressed = TextureCodec.DecodeToDxt1(FixtureFiles.CrestJpeg)!;

        var jpeg = TextureCodec.EncodeJpeg(compressed, 80);

        var back = TextureCodec.DecodeRgba(jpeg)!;
        Assert.Equal((96, 64), (back.Width, back.Height));
    }

    /// <summary>
    /// The nearest values on either side of the accepted range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public void Jpeg_quality_outside_1_to_100_is_refused(int quality)
    {
        var source = TextureCodec.DecodeRgba(FixtureFiles.FlagPng)!;

        Assert.Throws<ArgumentOutOfRangeException>(() => TextureCodec.EncodeJpeg(source, quality));
    }

    [Fact]
    public void The_placeholder_is_a_valid_grey_dxt1_block()
    {
        var placeholder = Texture.Placeholder;

        Assert.True(placeholder.IsPlaceholder);
        Assert.Equal(TextureFormat.Dxt1, placeholder.Format);
        var rgba = TextureCodec.ToRgba(placeholder);
        // The placeholder is read as 4 pixels wide, so this is the last pixel of its block, at
        // bytes 60 to 63.
        var (r, g, b, a) = Pixel(rgba, 4, 3, 3);
        Assert.InRange(r, 120, 140);
        // DXT1 keeps red and blue in 5 bits and green in 6. A grey therefore has equal red and
        // blue, but its green may differ slightly and gets a range of its own.
        Assert.Equal(r, b);
        Assert.InRange(g, 120, 140);
        Assert.Equal(255, a);
    }

    [Fact]
    public void A_texture_whose_bytes_do_not_match_its_size_is_refused()
    {
        // An 8 by 8 DXT1 texture has four blocks and needs 32 bytes, so 31 is one short.
        Assert.Throws<ArgumentException>(() => new Texture(8, 8, TextureFormat.Dxt1, new byte[31]));
    }

    private static (int r, int g, int b, int a) Pixel(byte[] rgba, int width, int x, int y)
    {
        // Rows follow each other without padding, 4 bytes to a pixel. Pixel (24, 24) of a picture
        // 96 wide starts at (24 * 96 + 24) * 4 = 9312.
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
