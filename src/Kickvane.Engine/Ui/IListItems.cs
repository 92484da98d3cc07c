namespace Kickvane.Engine;

/// <summary>
/// The items of a long <see cref="VerticalList"/>, made only where they can be seen. The list asks for an object
/// of an item's kind when the item comes into view, fills it for that item, and puts it aside to be filled again
/// for another item of the kind when it leaves. Items of one kind are one height.
/// </summary>
public interface IListItems
{
    /// <summary>How many items the list holds, made or not.</summary>
    int Count { get; }

    /// <summary>The kind of item <paramref name="index"/> (a row, a separator...): a small number from 0.</summary>
    int KindOf(int index);

    /// <summary>Makes an empty object for items of <paramref name="kind"/>; the list places it under itself.</summary>
    GameObject Make(int kind);

    /// <summary>Fills <paramref name="item"/>, made for the kind of item <paramref name="index"/>, to show that item.</summary>
    void Bind(GameObject item, int index);
}
