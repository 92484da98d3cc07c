namespace Kickvane.Engine;

/// <summary>A list given <see cref="Items"/>: objects made only for the items in view and around it.</summary>
public partial class VerticalList
{
    /// <summary>How far past the visible part of a list with <see cref="Items"/> its items are made, above and below.</summary>
    public const float ItemMargin = 240;

    private const float UnplacedViewHeight = 1280;
    private IListItems? items;
    private List<GameObject> madeInView = [];
    private List<GameObject> spareInView = [];
    private int firstInView;
    private readonly Dictionary<int, Stack<GameObject>> spares = [];
    private readonly Dictionary<int, GameObject> samples = [];
    private readonly Dictionary<int, float> kindHeights = [];
    private float[] tops = [0];
    private int topsCount = -1;
    private float topsWidth = -1;

    /// <summary>
    /// What the list shows instead of children of its own; setting them drops every object made for the
    /// items before. Null for a list of ordinary children.
    /// </summary>
    public IListItems? Items
    {
        get => items;
        set
        {
            if (!ReferenceEquals(items, value))
            {
                items = value;
                ReloadItems();
            }
        }
    }

    /// <summary>The objects of the items made now (those in view and around it), in the items' order.</summary>
    public IReadOnlyList<GameObject> ItemsInView => madeInView;

    /// <summary>The index of the first item in <see cref="ItemsInView"/>.</summary>
    public int FirstItemInView => firstInView;

    /// <summary>
    /// Drops every object made for the items and makes them again for what is in view, as last laid out (or
    /// the list's top, before its first layout): call it when the items have changed.
    /// </summary>
    public void ReloadItems()
    {
        foreach (var o in madeInView)
        {
            o.Destroy();
        }
        madeInView.Clear();
        foreach (var stack in spares.Values)
        {
            foreach (var o in stack)
            {
                o.Destroy();
            }
        }
        spares.Clear();
        foreach (var o in samples.Values)
        {
            o.Destroy();
        }
        samples.Clear();
        kindHeights.Clear();
        topsCount = -1;
        firstInView = 0;
        if (items is not null)
        {
            var column = Math.Max(0, Bounds.Width - 2 * Padding);
            ItemTops(column);
            MakeInView(Bounds.Y + Padding - ScrollOffset);
            if (laidOut)
            {
                LayoutItems();
            }
        }
    }

    /// <summary>
    /// Scrolls the least distance that brings item <paramref name="index"/> into view, by this list when it scrolls
    /// or else the nearest scrolling list it lies in, and returns the object made for it; none for an index out of range.
    /// </summary>
    public GameObject? ScrollItemIntoView(int index)
    {
        if (items is null || index < 0 || index >= items.Count)
        {
            return null;
        }
        var column = Math.Max(0, Bounds.Width - 2 * Padding);
        var all = ItemTops(column);
        var top = Bounds.Y + Padding - ScrollOffset + all[index];
        var item = new UiRect(Bounds.X, top, Bounds.Width, KindHeight(items.KindOf(index), column));
        VerticalList? scroller = this;
        while (scroller is not null && !scroller.Scrollable)
        {
            scroller = FindList(scroller.Parent);
        }
        if (scroller is not null)
        {
            var view = scroller.Bounds;
            if (item.Height >= view.Height || item.Y < view.Y)
            {
                scroller.ScrollBy(item.Y - view.Y);
            }
            else if (item.Bottom > view.Bottom)
            {
                scroller.ScrollBy(item.Bottom - view.Bottom);
            }
            scroller.LayoutChildren();
        }
        else
        {
            LayoutItems();
        }
        var k = index - firstInView;
        return k >= 0 && k < madeInView.Count ? madeInView[k] : null;
    }

    private static VerticalList? FindList(GameObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o is VerticalList list)
            {
                return list;
            }
        }
        return null;
    }

    /// <summary>
    /// Where each item starts below the first, for a column <paramref name="width"/> wide, and after the last the
    /// height of them all; worked out again only when the items or the width change.
    /// </summary>
    private float[] ItemTops(float width)
    {
        var n = items?.Count ?? 0;
        if (n == topsCount && width == topsWidth)
        {
            return tops;
        }
        if (width != topsWidth)
        {
            kindHeights.Clear();
        }
        if (tops.Length < n + 1)
        {
            tops = new float[n + 1];
        }
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            tops[i] = y;
            y += KindHeight(items!.KindOf(i), width);
            if (i < n - 1)
            {
                y += Spacing;
            }
        }
        tops[n] = y;
        topsCount = n;
        topsWidth = width;
        return tops;
    }

    /// <summary>The height of items of <paramref name="kind"/>, measured on one made for the purpose and kept aside.</summary>
    private float KindHeight(int kind, float width)
    {
        if (kindHeights.TryGetValue(kind, out var h))
        {
            return h;
        }
        if (!samples.TryGetValue(kind, out var sample))
        {
            sample = items!.Make(kind);
            sample.Active = false;
            Children.Add(sample);
            samples[kind] = sample;
        }
        h = sample is UiElement e ? ItemWidthHeight(e, width) : DefaultItemHeight;
        kindHeights[kind] = h;
        return h;
    }

    /// <summary>
    /// What the list's clipping parents (and the list, when it clips), and the canvas leave visible; none before
    /// the list is laid out in a scene.
    /// </summary>
    private UiRect? VisibleArea()
    {
        if (!laidOut || Engine is not { } engine)
        {
            return null;
        }
        var view = engine.CanvasRect;
        for (GameObject? o = this; o is not null; o = o.Parent)
        {
            if (o is UiElement { ClipChildren: true } clip)
            {
                view = view.Intersect(clip.Bounds);
            }
        }
        return view;
    }

    /// <summary>
    /// Makes objects for the items that are in view, or within <see cref="ItemMargin"/> of it, when the first item
    /// starts at <paramref name="origin"/>; those that have left are put aside for the next to come in. Before the
    /// first layout the list's place is not known yet, so the items of a canvas's height from the top are made.
    /// </summary>
    private void MakeInView(float origin)
    {
        var n = topsCount;
        int first = 0, last = -1;
        if (n > 0)
        {
            float from, to;
            if (VisibleArea() is { } view)
            {
                from = view.Y - ItemMargin - origin;
                to = view.Bottom + ItemMargin - origin;
                if (view.Height <= 0)
                {
                    to = from;
                }
            }
            else
            {
                from = 0;
                to = (Engine?.CanvasRect.Height ?? UnplacedViewHeight) + ItemMargin;
            }
            first = FirstEndingBelow(tops, n, from);
            last = Math.Min(FirstEndingBelow(tops, n, to), n - 1);
            if (to <= from || tops[last] >= to)
            {
                last--;
            }
        }
        var oldFirst = firstInView;
        var oldLast = firstInView + madeInView.Count - 1;
        for (var i = oldFirst; i <= oldLast; i++)
        {
            if (i < first || i > last)
            {
                var o = madeInView[i - oldFirst];
                o.Active = false;
                Engine?.LetGoOfPressIn(o);
                if (!spares.TryGetValue(items!.KindOf(i), out var stack))
                {
                    spares[items.KindOf(i)] = stack = new Stack<GameObject>();
                }
                stack.Push(o);
            }
        }
        spareInView.Clear();
        for (var i = first; i <= last; i++)
        {
            GameObject o;
            if (i >= oldFirst && i <= oldLast)
            {
                o = madeInView[i - oldFirst];
            }
            else
            {
                var kind = items!.KindOf(i);
                if (spares.TryGetValue(kind, out var stack) && stack.Count > 0)
                {
                    o = stack.Pop();
                    o.Active = true;
                }
                else if (samples.Remove(kind, out var sample))
                {
                    o = sample;
                    o.Active = true;
                }
                else
                {
                    o = items.Make(kind);
                    Children.Add(o);
                }
                items.Bind(o, i);
            }
            spareInView.Add(o);
        }
        (madeInView, spareInView) = (spareInView, madeInView);
        spareInView.Clear();
        firstInView = last >= first ? first : 0;
    }

    /// <summary>The first of <paramref name="n"/> items that ends (with the spacing after it) below <paramref name="y"/>; n when none does.</summary>
    private static int FirstEndingBelow(float[] tops, int n, float y)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (tops[mid + 1] > y)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    private void LayoutItems()
    {
        var b = Bounds;
        var column = new UiRect(b.X + Padding, 0, Math.Max(0, b.Width - 2 * Padding), 0);
        var all = ItemTops(column.Width);
        ContentHeight = all[topsCount] + 2 * Padding;
        laidOut = true;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxScroll);
        var origin = b.Y + Padding - ScrollOffset;
        MakeInView(origin);
        for (var k = 0; k < madeInView.Count; k++)
        {
            var index = firstInView + k;
            var y = origin + all[index];
            var h = KindHeight(items!.KindOf(index), column.Width);
            var o = madeInView[k];
            if (o is UiElement e)
            {
                var a = e.Anchor;
                var x0 = column.X + column.Width * a.Min.X + a.OffsetMin.X;
                var x1 = column.X + column.Width * a.Max.X + a.OffsetMax.X;
                e.Bounds = new UiRect(x0, y, Math.Max(0, x1 - x0), h);
                e.LayoutChildren();
            }
            else
            {
                UiLayout.Place(o, column with { Y = y, Height = h });
            }
        }
    }
}
