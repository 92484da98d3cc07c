using StbImageWriteSharp;

namespace Kickvane.Server.Tests.Support;

public static class Pictures
{
    /// <summary>A real JPEG of the given size, striped so it does not compress to nothing.</summary>
    public static byte[] Jpeg(int width = 32, int height = 32, int quality = 90)
    {
        var pixels = new byte[width * height * 3];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 37 % 251);
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }
}
