using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// The home screen's friends: a row per friend with a play button, or a note when he has none. Rows are made
/// only for the friends in view and filled again for others as the screen scrolls.
/// </summary>
public sealed class FriendsPanel : Component
{
    private SeparatedRows<User>? rows;
    private User[] _friends = [];

    public Func<GameObject> rowTemplate = FriendItem.Create;
    public Func<GameObject> separatorTemplate = MatchGroup.Separator;
    public Action<User>? callback;
    public VerticalList friendsList = null!;
    public GameObject noFriendsPanel = null!;
    public GameObject someFriendsPanel = null!;

    /// <summary>Where the rows' pictures are kept as they arrive.</summary>
    public PictureShelf pictures = new();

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

    /// <summary>Every row and separator made now (those in view and near it), in order.</summary>
    public IReadOnlyList<GameObject> createdObjects => friendsList.ItemsInView;

    public IEnumerable<FriendItem> Rows => createdObjects.Select(o => o.GetComponentInChildren<FriendItem>()).OfType<FriendItem>();

    private void UpdateUserList()
    {
        var some = _friends.Length > 0;
        noFriendsPanel.Active = !some;
        someFriendsPanel.Active = some;
        pictures.RetryFailed();
        rows ??= new SeparatedRows<User>(MakeRow, () => separatorTemplate(), static (row, user) => row.GetComponentInChildren<FriendItem>()!.user = user);
        rows.ShowIn(friendsList, _friends);
    }

    /// <summary>A row with its remove button hidden and its play button calling the callback with the row's player of the moment.</summary>
    private GameObject MakeRow()
    {
        var row = rowTemplate();
        var item = row.GetComponentInChildren<FriendItem>()
            ?? throw new InvalidOperationException("A people panel's row template must make a row with a FriendItem.");
        item.pictures = pictures;
        item.PlayButton.OnClick.Add(() =>
        {
            if (item.user is { } player)
            {
                callback?.Invoke(player);
            }
        });
        item.RemoveButton.Active = false;
        return row;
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
