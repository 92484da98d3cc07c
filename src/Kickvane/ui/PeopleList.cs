using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The rows of a people panel: one <see cref="FriendItem"/> per player under a parent, separators between them,
/// each play button calling the owner's callback with its row's player, remove buttons hidden.
/// </summary>
internal sealed class PeopleList
{
    private readonly List<GameObject> made = [];

    /// <summary>Every row and separator of the last rebuild, in creation order.</summary>
    public IReadOnlyList<GameObject> Made => made;

    public IEnumerable<FriendItem> Rows => made.Select(o => o.GetComponent<FriendItem>()).OfType<FriendItem>();

    public void Clear()
    {
        foreach (var o in made)
        {
            o.Destroy();
        }
        made.Clear();
    }

    public void Build(GameObject parent, IReadOnlyList<User> players, Func<GameObject> rowTemplate, Func<GameObject> separatorTemplate, Func<Action<User>?> callback)
    {
        for (var i = 0; i < players.Count; i++)
        {
            if (i > 0)
            {
                var separator = separatorTemplate();
                parent.Children.Add(separator);
                made.Add(separator);
            }
            var row = rowTemplate();
            parent.Children.Add(row);
            made.Add(row);
            var item = row.GetComponentInChildren<FriendItem>()
                ?? throw new InvalidOperationException("A people panel's row template must make a row with a FriendItem.");
            var player = players[i];
            item.user = player;
            item.PlayButton.OnClick.Add(() => callback()?.Invoke(player));
            item.RemoveButton.Active = false;
        }
    }
}
