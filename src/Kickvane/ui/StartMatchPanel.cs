using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>The home screen's suggested opponents: a row per player, each with a play button.</summary>
public sealed class StartMatchPanel : Component
{
    private readonly PeopleList rows = new();
    private User[] _suggestedUsers = [];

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
    }

    /// <summary>The panel as the home screen holds it: a white card whose rows follow its heading.</summary>
    public static VerticalList Create(out StartMatchPanel panel)
    {
        panel = new StartMatchPanel();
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
                    Children =
                    {
                        new Text { Name = "StartMatchTitle", Value = "Nothing to play? Take on one of these", Anchor = Anchor.Inset(24, 14, 24, 44), FontSize = 28, Bold = true, Colour = Theme.Ink, Align = TextAlign.Start, Wrap = false },
                        new Text { Name = "StartMatchNote", Value = "Players near your level, looking for a match", Anchor = Anchor.Inset(24, 52, 24, 12), FontSize = 22, Colour = Theme.Muted, Align = TextAlign.Start, Wrap = false },
                    },
                },
            },
            Components = { panel },
        };
    }
}
