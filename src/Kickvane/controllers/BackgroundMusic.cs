using Kickvane.Engine;

/// <summary>
/// The music behind the menus: one looping clip on an object tagged <see cref="Tag"/> that survives scene
/// changes, so at most one plays for the life of the app. The match screen stops it; the home screen plays it.
/// </summary>
public static class BackgroundMusic
{
    public const string Tag = "Background Music";
    public const string Clip = "Audio/Theme";
    public const float Volume = 0.45f;

    /// <summary>The music's audio source, or none before the sign-in screen has made it.</summary>
    public static AudioSource? Find() => GameEngine.Current.FindWithTag(Tag)?.GetComponent<AudioSource>();

    /// <summary>The music object made from its template when there is none yet; it plays from its first frame.</summary>
    public static AudioSource FindOrCreate()
    {
        if (Find() is { } existing)
        {
            return existing;
        }
        var source = new AudioSource { Clip = Clip, Loop = true, Volume = Volume, PlayOnStart = true };
        var holder = new GameObject(Tag) { Tag = Tag, Components = { source } };
        holder.DontDestroyOnLoad();
        return source;
    }
}
