namespace Kickvane.Engine.Textures;

/// <summary>How a texture's bytes are laid out.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes a pixel, red, green, blue, alpha, rows top to bottom.</summary>
    Rgba32,

    /// <summary>Block-compressed: 8 bytes for every 4 by 4 block of pixels, no alpha.</summary>
    Dxt1,
}

/// <summary>
/// An image ready for display: its size, its format and its bytes, one level without mipmaps. A texture never
/// changes once made, so one may be shown by several widgets at once.
/// </summary>
public sealed class Texture
{
    private readonly byte[] data;

    public Texture(int width, int height, TextureFormat format, byte[] data, bool isPlaceholder = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var expected = ByteSize(width, height, format);
        if (data.Length != expected)
        {
            throw new ArgumentException(
                $"A {width}x{height} {format} texture holds {expected} bytes, not {data.Length}.", nameof(data));
        }
        Width = width;
        Height = height;
        Format = format;
        this.data = data;
        IsPlaceholder = isPlaceholder;
    }

    /// <summary>
    /// The texture shown where a picture could not be had: one neutral grey block, marked as a placeholder so
    /// a widget may draw its own empty look instead.
    /// </summary>
    public static Texture Placeholder { get; } = new(
        4, 4, TextureFormat.Dxt1,
        // Both endpoint colours are the same mid grey (RGB565 0x8410) and every pixel picks the first one.
        [0x10, 0x84, 0x10, 0x84, 0, 0, 0, 0],
        isPlaceholder: true);

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    /// <summary>Always one level: the game's textures carry no mipmaps.</summary>
    public int MipmapCount => 1;

    public bool IsPlaceholder { get; }

    public ReadOnlyMemory<byte> Data => data;

    /// <summary>The number of bytes a texture of this size and format holds.</summary>
    public static int ByteSize(int width, int height, TextureFormat format) => format switch
    {
        TextureFormat.Rgba32 => checked(width * height * 4),
        TextureFormat.Dxt1 => checked(((width + 3) / 4) * ((height + 3) / 4) * 8),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };
}
