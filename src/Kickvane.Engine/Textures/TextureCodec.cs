using BCnEncoder.Decoder;
using BCnEncoder.Encoder;
using BCnEncoder.Shared;
using StbImageSharp;
using StbImageWriteSharp;

namespace Kickvane.Engine.Textures;

/// <summary>
/// Turns downloaded pictures into display textures and textures into JPEG bytes. Decoding is CPU work that can
/// take a few milliseconds for a large photo: run it off the main thread and hand the finished texture over.
/// </summary>
public static class TextureCodec
{
    /// <summary>
    /// Decodes a JPEG or PNG and compresses it to DXT1 without mipmaps; the full-size decoded image is dropped
    /// as soon as the compressed copy exists. Returns none when the bytes are not a picture this can read.
    /// </summary>
    public static Texture? DecodeToDxt1(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty)
        {
            return null;
        }

        var rgba = DecodeRgba(encoded);
        if (rgba is null)
        {
            return null;
        }
        return CompressToDxt1(rgba);
    }

    /// <summary>Decodes a JPEG or PNG to an uncompressed RGBA texture, or none when it cannot be read.</summary>
    public static Texture? DecodeRgba(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty)
        {
            return null;
        }

        try
        {
            // The reader wants a stream; a copy is cheap next to the decode itself.
            using var stream = new MemoryStream(encoded.ToArray(), writable: false);
            var image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width <= 0 || image.Height <= 0)
            {
                return null;
            }
            return new Texture(image.Width, image.Height, TextureFormat.Rgba32, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException
                                      or NotSupportedException or EndOfStreamException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Compresses an RGBA texture to one DXT1 level.</summary>
    public static Texture CompressToDxt1(Texture rgba)
    {
        if (rgba.Format == TextureFormat.Dxt1)
        {
            return rgba;
        }

        var encoder = new BcEncoder(CompressionFormat.Bc1);
        encoder.OutputOptions.GenerateMipMaps = false;
        encoder.OutputOptions.MaxMipMapLevel = 1;
        encoder.OutputOptions.Quality = CompressionQuality.Balanced;
        var blocks = encoder.EncodeToRawBytes(rgba.Data.Span, rgba.Width, rgba.Height, PixelFormat.Rgba32, 0, out _, out _);
        return new Texture(rgba.Width, rgba.Height, TextureFormat.Dxt1, blocks);
    }

    /// <summary>The texture's pixels as RGBA, decompressing a DXT1 texture.</summary>
    public static byte[] ToRgba(Texture texture)
    {
        if (texture.Format == TextureFormat.Rgba32)
        {
            return texture.Data.ToArray();
        }

        var decoder = new BcDecoder();
        var pixels = decoder.DecodeRaw(texture.Data.ToArray(), texture.Width, texture.Height, CompressionFormat.Bc1);
        var rgba = new byte[texture.Width * texture.Height * 4];
        for (var i = 0; i < pixels.Length && i * 4 < rgba.Length; i++)
        {
            rgba[i * 4] = pixels[i].r;
            rgba[i * 4 + 1] = pixels[i].g;
            rgba[i * 4 + 2] = pixels[i].b;
            rgba[i * 4 + 3] = pixels[i].a;
        }
        return rgba;
    }

    /// <summary>Encodes the texture as a baseline JPEG at <paramref name="quality"/> (1 to 100).</summary>
    public static byte[] EncodeJpeg(Texture texture, int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        if (texture.Width == 0 || texture.Height == 0)
        {
            throw new ArgumentException("An empty texture has no picture to encode.", nameof(texture));
        }

        var rgba = ToRgba(texture);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, texture.Width, texture.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }
}
