using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>A plain list of match rows showing both players and the score, without buttons.</summary>
public sealed class MatchPanel : Component
{
    /// <summary>The panel's title; written by the panel's owner, not by the panel.</summary>
    public Text? title;

    /// <summary>The rows are made inside it.</summary>
    public GameObject? matchList;

    /// <summary>Makes one row: an object carrying a <see cref="MatchItem"/>.</summary>
    public Func<GameObject> rowTemplate = MatchItem.CreateRow;

    /// <summary>What a tap on a row does; none leaves rows inert.</summary>
    public Action<Match>? callback;

    private List<Match> _matches = [];

    /// <summary>The matches shown; setting the list rebuilds the rows from nothing.</summary>
    public List<Match> matches
    {
        get => _matches;
        set
        {
            _matches = value ?? [];
            Rebuild();
        }
    }

    private void Rebuild()
    {
        if (matchList is null)
        {
            return;
        }
        foreach (var child in matchList.Children.ToArray())
        {
            child.Destroy();
        }
        foreach (var m in _matches)
        {
            var row = rowTemplate();
            matchList.Children.Add(row);
            var item = row.GetComponentInChildren<MatchItem>()
                ?? throw new InvalidOperationException("A match panel's row template must make a row with a MatchItem.");
            item.match = m;
            if (row is Button button)
            {
                var rowMatch = m;
                button.OnClick.Add(() => callback?.Invoke(rowMatch));
            }
        }
    }
}
