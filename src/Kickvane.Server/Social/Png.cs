/*
 * Draws small pictures pixel by pixel into an RGBA buffer and packs them as PNG bytes in memory.
 * Disc and Banner each fill four bytes a pixel at (y * width + x) * 4 and hand the buffer to
 * Encode, which writes the signature and then the header, pixel and end chunks in that order.
 * Chunk frames each of them with a length and a checksum from Crc32. Nothing is cached but the
 * checksum table, so a call draws its picture afresh.
 */
using System.IO.Compression;

namespace Kickvane.Server.Social;

/// <summary>Draws the stand-in network's pictures and writes them as PNG files; no image library is needed for discs and bands.</summary>
public static class Png
{
    /// <summary>Encodes 8-bit RGBA pixels, row by row from the top.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // The buffer must hold at least width * height * 4 bytes, or the row writes below throw;
        // bytes beyond that are ignored.
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        // Eight bits a channel, then colour type 6, which is RGBA; the three bytes left at zero
        // mean deflate, the standard filters and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Closing this stream writes the last compressed block and its checksum, so the block
            // must end before raw is read for the chunk.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    // PNG puts a filter number before each row; 0 means the bytes follow
                    // unfiltered.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>A square picture: a disc of <paramref name="colour"/> on a light ground, with a lighter band across.</summary>
    public static byte[] Disc(int size, string colour, bool silhouette)
    {
        // The colour is parsed even for a silhouette, which doesn't paint with it, so it must be
        // well formed there too.
        var (r, g, b) = Parse(colour);
        var pixels = new byte[size * size * 4];
        // Scales pixels to -1..1 across the picture: at size 200 the centre is 99.5, so x = 0
        // gives -1 and x = 199 gives 1.
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var dx = (x - centre) / centre;
                var dy = (y - centre) / centre;
                byte pr = 236, pg = 239, pb = 244;
                if (silhouette)
                {
                    // A head and shoulders in grey: the network's picture for someone who has none.
                    var head = dx * dx + (dy + 0.25f) * (dy + 0.25f) < 0.12f;
                    var body = dy > 0.25f && dx * dx + (dy - 0.95f) * (dy - 0.95f) < 0.45f;
                    if (head || body)
                    {
                        (pr, pg, pb) = ((byte)170, (byte)176, (byte)188);
                    }
                }
                else if (dx * dx + dy * dy < 0.8f)
                {
                    // A stripe along dy = -0.4 * dx; as y grows downwards, it rises to the right.
                    var band = Math.Abs(dy + dx * 0.4f) < 0.18f;
                    (pr, pg, pb) = band ? Lighter(r, g, b) : (r, g, b);
                }
                pixels[i] = pr;
                pixels[i + 1] = pg;
                pixels[i + 2] = pb;
                pixels[i + 3] = 255;
            }
        }
        return Encode(size, size, pixels);
    }

    /// <summary>A wide banner in the pitch's greens with a white centre circle, for invite previews.</summary>
    public static byte[] Banner(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Integer division makes the stripes: 600 wide gives eight of 75 pixels. The width
                // must be at least 8, or the divisor is zero.
                var stripe = x / (width / 8) % 2 == 0;
                byte r = 15, g = stripe ? (byte)61 : (byte)72, b = 46;
                var dx = x - width / 2f;
                var dy = y - height / 2f;
                // The circle's radius is 0.3 of the height, and the second test adds the halfway
                // line, three pixels wide at width 600.
                var ring = Math.Abs(MathF.Sqrt(dx * dx + dy * dy) - height * 0.3f) < 3 || Math.Abs(dx) < 2;
                if (ring)
                {
                    (r, g, b) = ((byte)244, (byte)246, (byte)250);
                }
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        return Encode(width, height, pixels);
    }

    /// <summary>
    /// Moves each channel halfway to 255, so it can't overflow: 46 becomes 46 + 104 = 150.
    /// </summary>
    private static (byte, byte, byte) Lighter(byte r, byte g, byte b) =>
        ((byte)(r + (255 - r) / 2), (byte)(g + (255 - g) / 2), (byte)(b + (255 - b) / 2));

    /// <summary>
    /// Expects "#RRGGBB" and skips the first character unchecked: "#E5484D" gives 229, 72, 77.
    /// Shorter text or other digits throw.
    /// </summary>
    private static (byte, byte, byte) Parse(string hex) =>
        (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data; readers reject a
    /// chunk that mixes these up.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        output.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(typeBytes, data));
        output.Write(crc);
    }

    /// <summary>
    /// The CRC-32 of each single byte value, worked out once with the reflected polynomial so that
    /// Crc32 can go a byte at a time.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }).ToArray();

    private static uint Crc32(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type.Concat(data))
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// PNG stores its numbers highest byte first: 600 becomes 0, 0, 2, 88.
    /// </summary>
    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
