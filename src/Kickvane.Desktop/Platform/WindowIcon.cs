using Raylib_cs;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// The app's icon on its window, from the PNG beside the executable. The window takes a 64-pixel one, the size
/// title bars and task switchers show; the 256-pixel picture is for the desktop entry and the builds. Handed to
/// the window whole, the large one cost a megabyte at every start.
/// </summary>
internal static class WindowIcon
{
    public const string FileName = "kickvane-64.png";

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
