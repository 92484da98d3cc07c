using Raylib_cs;

namespace Kickvane.Desktop.Platform;

/// <summary>The window's clipboard; called on the main thread, where the window lives.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("There is no window to own the clipboard.");
        }
        Raylib.SetClipboardText(text);
    }
}
