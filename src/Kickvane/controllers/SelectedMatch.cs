using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// Carries the match to open from the home and matches screens to the match screen. It sits on an object
/// tagged <see cref="Tag"/> that survives scene changes, and holds the same <see cref="Match"/> object the
/// screens use.
/// </summary>
public sealed class SelectedMatch : Component
{
    public const string Tag = "SelectedMatch";

    private Match? _selectedMatch;

    /// <summary>The match on screen is the practice match.</summary>
    public bool practise;

    /// <summary>The match screen runs the tutorial.</summary>
    public bool tutorial;

    /// <summary>The match to open; setting it clears <see cref="practise"/> and <see cref="tutorial"/>.</summary>
    public Match? selectedMatch
    {
        get => _selectedMatch;
        set
        {
            _selectedMatch = value;
            practise = false;
            tutorial = false;
        }
    }

    /// <summary>The carrier of the running engine, or none when no object carries the tag.</summary>
    public static SelectedMatch? Find() => GameEngine.Current.FindWithTag(Tag)?.GetComponent<SelectedMatch>();

    /// <summary>The carrier of the running engine, made on a new scene-surviving object when there is none yet.</summary>
    public static SelectedMatch FindOrCreate()
    {
        var existing = Find();
        if (existing is not null)
        {
            return existing;
        }
        var carrier = new SelectedMatch();
        var holder = new GameObject(Tag) { Tag = Tag, Components = { carrier } };
        holder.DontDestroyOnLoad();
        return carrier;
    }
}
