using Kickvane.Engine;
using MatchType = com.vastmere.kickvane.models.MatchType;

/// <summary>
/// Carries the list the matches screen is to show, from the home screen's "See all" controls. It sits on an
/// object tagged <see cref="Tag"/> that survives scene changes; the matches screen only reads it.
/// </summary>
public sealed class SelectedMatchType : Component
{
    public const string Tag = "MatchType";

    /// <summary>The list a fresh install's matches screen shows before any list was chosen.</summary>
    public const MatchType TemplateMatchType = MatchType.YourTurn;

    public MatchType matchType = TemplateMatchType;

    public static SelectedMatchType? Find() => GameEngine.Current.FindWithTag(Tag)?.GetComponent<SelectedMatchType>();

    /// <summary>The carrier of the running engine, made from its template when there is none yet.</summary>
    public static SelectedMatchType FindOrCreate()
    {
        if (Find() is { } existing)
        {
            return existing;
        }
        var carrier = new SelectedMatchType();
        var holder = new GameObject(Tag) { Tag = Tag, Components = { carrier } };
        holder.DontDestroyOnLoad();
        return carrier;
    }
}
