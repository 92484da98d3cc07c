using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kickvane.Engine;
using Raylib_cs;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// Sound through Raylib. Clips are files under "audio/" beside the app, by resource path with any of the usual
/// extensions ("Audio/Theme" → audio/Theme.ogg). With no sound device or no file, nothing plays and nothing fails.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private static readonly string[] Extensions = [".ogg", ".wav", ".mp3"];

    private readonly string folder;
    private readonly List<Playing> playing = new();

    private sealed class Playing
    {
        public Music Stream;
        public bool Loop;
    }

    private RaylibAudio(string folder) => this.folder = folder;

    /// <summary>The audio backend, or null when the machine has no usable sound device.</summary>
    public static RaylibAudio? TryOpen(string folder)
    {
        try
        {
            QuietAlsa();
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady() ? new RaylibAudio(folder) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// On Linux the ALSA library writes its complaints (no card, unknown PCM...) straight to standard error while
    /// the sound library probes for a device; with no sound device that is some thirty lines on every start.
    /// They go to a handler that drops them: whether sound works is told by the device being ready.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&DropAlsaMessage);
        }
    }

    // ALSA's handler takes a printf format and arguments after it; they are never read, so the fixed part is all it declares.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaMessage(nint file, int line, nint function, int error, nint format)
    {
    }

    public object? Play(string clipPath, float volume, bool loop)
    {
        var file = Resolve(clipPath);
        if (file is null)
        {
            return null;
        }
        var music = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(music))
        {
            return null;
        }
        music.Looping = loop;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        var p = new Playing { Stream = music, Loop = loop };
        playing.Add(p);
        return p;
    }

    public void Stop(object handle)
    {
        if (handle is Playing p && playing.Remove(p))
        {
            Raylib.StopMusicStream(p.Stream);
            Raylib.UnloadMusicStream(p.Stream);
        }
    }

    public void SetVolume(object handle, float volume)
    {
        if (handle is Playing p)
        {
            Raylib.SetMusicVolume(p.Stream, volume);
        }
    }

    /// <summary>Whether a stream is playing: it needs feeding many times a second, even while the window draws slowly.</summary>
    public bool IsStreaming => playing.Count > 0;

    /// <summary>Feeds the streams; called once a frame.</summary>
    public void Update()
    {
        foreach (var p in playing)
        {
            Raylib.UpdateMusicStream(p.Stream);
        }
    }

    public void Dispose()
    {
        foreach (var p in playing.ToArray())
        {
            Stop(p);
        }
        Raylib.CloseAudioDevice();
    }

    private string? Resolve(string clipPath)
    {
        if (clipPath.Length == 0 || clipPath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(clipPath))
        {
            return null;
        }
        var relative = clipPath.StartsWith("Audio/", StringComparison.OrdinalIgnoreCase) ? clipPath["Audio/".Length..] : clipPath;
        foreach (var ext in Extensions)
        {
            var file = Path.Combine(folder, relative + ext);
            if (File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }
}
