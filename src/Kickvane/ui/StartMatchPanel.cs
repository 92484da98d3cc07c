using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>The home screen's suggested opponents: a row per player, each with a play button.</summary>
public sealed class StartMatchPanel : Component
{
    private const string TitleWithPlayers = "Nothing to play? Take on one of these";
    private const string NoteWithPlayers = "Players near your level, looking for a match";
    private const string TitleWithoutPlayers = "Nothing to play?";
    private const string NoteWithoutPlayers = "Nobody near your level is free just now. Try a quick match.";

    private readonly PeopleList rows = new();
    private User[] _suggestedUsers = [];
    private Text? title;
    private Text? note;

    public Func<GameObject> rowTemplate = FriendItem.Create;
    public Func<GameObject> separatorTemplate = MatchGroup.Separator;
    public Action<User>? callback;

    /// <summary>The players shown; writing them rebuilds the rows, which sit on the panel itself.</summary>
    public User[] suggestedUsers
    {
        get => _suggestedUsers;
        set
        {
            _suggestedUsers = value ?? [];
            UpdateUserList();
        }
    }

    public IReadOnlyList<GameObject> createdObjects => rows.Made;

    public IEnumerable<FriendItem> Rows => rows.Rows;

    private void UpdateUserList()
    {
        rows.Clear();
        rows.Build(GameObject, _suggestedUsers, rowTemplate, separatorTemplate, () => callback);
        // A heading that points at players must not sit over an empty card.
        var any = _suggestedUsers.Length > 0;
        if (title is not null)
        {
            title.Value = any ? TitleWithPlayers : TitleWithoutPlayers;
        }
        if (note is not null)
        {
            note.Value = any ? NoteWithPlayers : NoteWithoutPlayers;
        }
    }

    public string Heading => $"{title?.Value} / {note?.Value}";

    /// <summary>The panel as the home screen holds it: a white card whose rows follow its heading.</summary>
    public static VerticalList Create(out StartMatchPanel panel)
    {
        panel = new StartMatchPanel();
        panel.title = new Text { Name = "StartMatchTitle", Value = TitleWithoutPlayers, Anchor = Anchor.Inset(24, 14, 24, 44), FontSize = 28, Bold = true, Colour = Theme.Ink, Align = TextAlign.Start, Wrap = false };
        panel.note = new Text { Name = "StartMatchNote", Value = NoteWithoutPlayers, Anchor = Anchor.Inset(24, 52, 24, 12), FontSize = 22, Colour = Theme.Muted, Align = TextAlign.Start, Wrap = false };
        return new VerticalList
        {
            Name = "StartMatchPanel",
            FitContent = true,
            Spacing = 0,
            Background = Colour.White,
            CornerRadius = 20,
            Children =
            {
                new UiElement
                {
                    Name = "StartMatchHeading",
                    LayoutHeight = 96,
                    Children = { panel.title, panel.note },
                },
            },
            Components = { panel },
        };
    }
}
