namespace Kickvane.Engine;

/// <summary>Plays sounds for the engine. The desktop app supplies one; without one, sound is silently skipped.</summary>
public interface IAudioBackend
{
    /// <summary>Starts the clip at <paramref name="clipPath"/>; returns a handle, or null when it cannot play.</summary>
    object? Play(string clipPath, float volume, bool loop);

    void Stop(object handle);

    void SetVolume(object handle, float volume);
}

/// <summary>
/// A sound on an object: a clip by resource path, a volume, looping or not. With no audio device it behaves
/// the same to the game and stays silent.
/// </summary>
public sealed class AudioSource : Component
{
    private object? handle;
    private float volume = 1f;

    /// <summary>The clip's resource path, such as "Audio/Theme".</summary>
    public string Clip { get; set; } = "";

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (handle is not null)
            {
                Engine.Services.Get<IAudioBackend>()?.SetVolume(handle, volume);
            }
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, whether or not a device is there.</summary>
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        StopSound();
        IsPlaying = true;
        try
        {
            handle = Engine.Services.Get<IAudioBackend>()?.Play(Clip, volume, Loop);
        }
        catch (Exception e)
        {
            // A missing or broken sound never stops the game.
            handle = null;
            Engine.ReportError(e);
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        StopSound();
    }

    protected override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnDestroy() => StopSound();

    private void StopSound()
    {
        if (handle is not null)
        {
            var h = handle;
            handle = null;
            try
            {
                Engine.Services.Get<IAudioBackend>()?.Stop(h);
            }
            catch (Exception e)
            {
                Engine.ReportError(e);
            }
        }
    }
}
