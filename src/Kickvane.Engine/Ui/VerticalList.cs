namespace Kickvane.Engine;

/// <summary>
/// Stacks its active children from the top, each as wide as the list less the padding and as tall as its
/// <see cref="UiElement.LayoutHeight"/> (or its anchor's fixed height). A scrollable list clips its children
/// and scrolls with the wheel.
/// </summary>
public class VerticalList : UiElement
{
    public const float DefaultItemHeight = 80;

    private Colour? background;
    private bool laidOut;

    public float Spacing { get; set; } = 8;

    public float Padding { get; set; }

    /// <summary>The list takes the height of its content (keeping its centre) instead of its anchor's height.</summary>
    public bool FitContent { get; set; }

    /// <summary>The most a fitted list grows to; past it a scrollable list scrolls its content.</summary>
    public float? MaxFitHeight { get; set; }

    /// <summary>A fill drawn behind the items (and catching the pointer), or null for none.</summary>
    public Colour? Background
    {
        get => background;
        set
        {
            background = value;
            RaycastTarget = value is not null || Scrollable;
        }
    }

    public float CornerRadius { get; set; } = 16;

    /// <summary>Whether the list scrolls (and clips) when its content is taller than it.</summary>
    public bool Scrollable
    {
        get => ClipChildren;
        set
        {
            ClipChildren = value;
            RaycastTarget = value || background is not null;
        }
    }

    /// <summary>How far the content is scrolled up, in canvas units, 0 at the top.</summary>
    public float ScrollOffset { get; private set; }

    /// <summary>The height of all stacked children with spacing and padding, after the last layout.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The furthest the content can scroll.</summary>
    public float MaxScroll => Math.Max(0, ContentHeight - Bounds.Height);

    /// <summary>
    /// Scrolls by <paramref name="delta"/> units (positive towards the end), kept within the content. Before the
    /// list's first layout its content is not known yet, so the offset is kept to the content at that layout.
    /// </summary>
    public void ScrollBy(float delta) => ScrollTo(ScrollOffset + delta);

    /// <summary>Scrolls to <paramref name="offset"/> units from the top, kept within the content.</summary>
    public void ScrollTo(float offset) => ScrollOffset = Math.Clamp(offset, 0, laidOut ? MaxScroll : float.MaxValue);

    public void ScrollToTop() => ScrollOffset = 0;

    /// <summary>Scrolls the least distance that brings all of <paramref name="control"/>, laid out under this list, into view.</summary>
    public void ScrollIntoView(UiElement control)
    {
        var r = control.Bounds;
        var view = Bounds;
        if (r.Height >= view.Height || r.Y < view.Y)
        {
            ScrollBy(r.Y - view.Y);
        }
        else if (r.Bottom > view.Bottom)
        {
            ScrollBy(r.Bottom - view.Bottom);
        }
        LayoutChildren();
    }

    public override float? MeasureHeight(float width)
    {
        if (!FitContent || LayoutHeight is not null)
        {
            return base.MeasureHeight(width);
        }
        var inner = Math.Max(0, width - 2 * Padding);
        var total = 2 * Padding;
        var first = true;
        var count = Children.Count;
        for (var i = 0; i < count; i++)
        {
            var child = Children[i];
            if (!child.Active)
            {
                continue;
            }
            if (!first)
            {
                total += Spacing;
            }
            first = false;
            total += child is UiElement e ? ItemWidthHeight(e, inner) : DefaultItemHeight;
        }
        return MaxFitHeight is { } max ? Math.Min(total, max) : total;
    }

    private static float ItemWidthHeight(UiElement e, float columnWidth)
    {
        var a = e.Anchor;
        var w = columnWidth * (a.Max.X - a.Min.X) + a.OffsetMax.X - a.OffsetMin.X;
        return e.MeasureHeight(Math.Max(0, w)) ?? DefaultItemHeight;
    }

    protected internal override void LayoutChildren()
    {
        var b = Bounds;
        var y = b.Y + Padding - ScrollOffset;
        var column = new UiRect(b.X + Padding, 0, Math.Max(0, b.Width - 2 * Padding), 0);
        var first = true;
        var count = Children.Count;
        for (var i = 0; i < count; i++)
        {
            var child = Children[i];
            if (!child.Active)
            {
                continue;
            }
            if (!first)
            {
                y += Spacing;
            }
            first = false;
            if (child is UiElement e)
            {
                var h = ItemWidthHeight(e, column.Width);
                var slot = column with { Y = y, Height = h };
                var a = e.Anchor;
                // Only the horizontal part of the anchor applies inside a list.
                var x0 = slot.X + slot.Width * a.Min.X + a.OffsetMin.X;
                var x1 = slot.X + slot.Width * a.Max.X + a.OffsetMax.X;
                e.Bounds = new UiRect(x0, y, Math.Max(0, x1 - x0), h);
                e.LayoutChildren();
                y += h;
            }
            else
            {
                UiLayout.Place(child, column with { Y = y, Height = DefaultItemHeight });
                y += DefaultItemHeight;
            }
        }
        ContentHeight = (y + ScrollOffset) - b.Y + Padding;
        laidOut = true;
        var clamped = Math.Clamp(ScrollOffset, 0, MaxScroll);
        if (clamped != ScrollOffset)
        {
            ScrollOffset = clamped;
            LayoutChildren();
        }
    }
}
