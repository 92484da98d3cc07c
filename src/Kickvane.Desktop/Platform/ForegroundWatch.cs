namespace Kickvane.Desktop.Platform;

/// <summary>
/// Tells when the window goes to the background and comes back, as a phone tells an app it is paused and
/// resumed. The window is in the background while it is minimised or another window has the keyboard; it
/// comes back when it is restored and has the keyboard again. Until the window has once had the keyboard a
/// missing focus means nothing: a desktop with no window manager may never give it.
/// </summary>
public sealed class ForegroundWatch
{
    private bool everFocused;

    public bool InBackground { get; private set; }

    /// <summary>The change this frame's window state makes: true for paused, false for resumed, null for none.</summary>
    public bool? Update(bool minimised, bool focused)
    {
        everFocused |= focused;
        var background = minimised || (everFocused && !focused);
        if (background == InBackground)
        {
            return null;
        }
        InBackground = background;
        return background;
    }
}
