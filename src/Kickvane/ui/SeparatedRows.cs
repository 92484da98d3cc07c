using Kickvane.Engine;

/// <summary>
/// The items of a list of entries: a row for each entry and a separator between two, for a list that makes only
/// the rows in view. A row is made (and wired) once and filled for each entry it shows as the list scrolls.
/// </summary>
internal sealed class SeparatedRows<T>(Func<GameObject> makeRow, Func<GameObject> makeSeparator, Action<GameObject, T> fill) : IListItems
{
    public IReadOnlyList<T> Entries { get; set; } = [];

    public int Count => Entries.Count == 0 ? 0 : 2 * Entries.Count - 1;

    public int KindOf(int index) => index % 2;

    public GameObject Make(int kind) => kind == 0 ? makeRow() : makeSeparator();

    public void Bind(GameObject item, int index)
    {
        if (index % 2 == 0)
        {
            fill(item, Entries[index / 2]);
        }
    }

    /// <summary>
    /// Lists <paramref name="entries"/> in <paramref name="list"/>: the first time by handing it these items, after
    /// that by making its objects again for the new entries.
    /// </summary>
    public void ShowIn(VerticalList list, IReadOnlyList<T> entries)
    {
        Entries = entries;
        if (ReferenceEquals(list.Items, this))
        {
            list.ReloadItems();
        }
        else
        {
            list.Items = this;
        }
    }

    /// <summary>The list index of entry <paramref name="entry"/>'s row.</summary>
    public static int RowIndex(int entry) => 2 * entry;
}
