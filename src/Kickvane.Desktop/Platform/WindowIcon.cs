using Raylib_cs;

namespace Kickvane.Desktop.Platform;

/// <summary>The app's icon on its window, from the PNG beside the executable.</summary>
internal static class WindowIcon
{
    public const string FileName = "kickvane.png";

    public static void Set(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        var image = Raylib.LoadImage(path);
        try
        {
            if (Raylib.IsImageValid(image))
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Raylib.SetWindowIcon(image);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
