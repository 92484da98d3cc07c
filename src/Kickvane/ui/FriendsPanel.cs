using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>The home screen's friends: a row per friend with a play button, or a note when he has none.</summary>
public sealed class FriendsPanel : Component
{
    private readonly PeopleList rows = new();
    private User[] _friends = [];

    public Func<GameObject> rowTemplate = FriendItem.Create;
    public Func<GameObject> separatorTemplate = MatchGroup.Separator;
    public Action<User>? callback;
    public VerticalList friendsList = null!;
    public GameObject noFriendsPanel = null!;
    public GameObject someFriendsPanel = null!;

    /// <summary>The friends shown; writing them rebuilds the list.</summary>
    public User[] friends
    {
        get => _friends;
        set
        {
            _friends = value ?? [];
            UpdateUserList();
        }
    }

    /// <summary>Every row and separator of the last rebuild, in creation order.</summary>
    public IReadOnlyList<GameObject> createdObjects => rows.Made;

    public IEnumerable<FriendItem> Rows => rows.Rows;

    private void UpdateUserList()
    {
        rows.Clear();
        if (_friends.Length == 0)
        {
            someFriendsPanel.Active = false;
            noFriendsPanel.Active = true;
            return;
        }
        noFriendsPanel.Active = false;
        someFriendsPanel.Active = true;
        rows.Build(friendsList, _friends, rowTemplate, separatorTemplate, () => callback);
    }

    /// <summary>The panel as the home screen holds it: a title over either the rows or the note.</summary>
    public static VerticalList Create(out FriendsPanel panel)
    {
        var list = new VerticalList { Name = "FriendsList", FitContent = true, Spacing = 0, Background = Colour.White, CornerRadius = 20 };
        var none = new Text
        {
            Name = "NoFriendsPanel",
            Value = "No friends yet. Add one by e-mail below, or invite someone to play.",
            LayoutHeight = 96,
            FontSize = 26,
            Colour = new Colour(1, 1, 1, 0.8f),
            Active = false,
        };
        panel = new FriendsPanel { friendsList = list, noFriendsPanel = none, someFriendsPanel = list };
        return new VerticalList
        {
            Name = "FriendsPanel",
            FitContent = true,
            Spacing = 10,
            Children =
            {
                new Text { Name = "FriendsTitle", Value = "FRIENDS", LayoutHeight = 56, FontSize = 28, Bold = true, Colour = Colour.White, Align = TextAlign.Start, Wrap = false },
                none,
                list,
            },
            Components = { panel },
        };
    }
}
