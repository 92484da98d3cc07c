using Raylib_cs;

namespace Kickvane.Desktop.Platform;

/// <summary>The window and the sound device, for the settings that take effect at once.</summary>
internal sealed class RaylibAppWindow(bool soundOn) : IAppWindow
{
    public bool SoundOn { get; private set; } = soundOn;

    public (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Silences or restores everything that plays; with no sound device only the choice is kept.</summary>
    public void SetSoundOn(bool on)
    {
        SoundOn = on;
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.SetMasterVolume(on ? 1f : 0f);
        }
    }

    public void Resize(int width, int height)
    {
        if (!Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen())
        {
            Raylib.SetWindowSize(width, height);
        }
    }
}
