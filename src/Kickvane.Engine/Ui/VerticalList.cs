namespace Kickvane.Engine;

/// <summary>
/// Stacks its active children from the top, each as wide as the list less the padding and as tall as its
/// <see cref="UiElement.LayoutHeight"/> (or its anchor's fixed height). A scrollable list clips its children
/// and scrolls as a desktop list does: with the wheel, by dragging its content or its scrollbar, and with the
/// arrow, Page Up/Down and Home/End keys. Only the items inside its clip are drawn.
/// <para>A list given <see cref="Items"/> holds only what they make: objects for the items in view and a little
/// around it, made or recycled as it scrolls (its own or a list's above it), while its height, and so every
/// scroll extent and scrollbar above it, counts all of them.</para>
/// </summary>
public partial class VerticalList : UiElement
{
    public const float DefaultItemHeight = 80;

    /// <summary>How far an arrow key scrolls.</summary>
    public const float LineStep = 60;

    /// <summary>The scrollbar's thickness, and the width of the strip along the right edge that grabs it.</summary>
    public const float ScrollbarWidth = 8;

    public const float ScrollbarGrabWidth = 28;

    /// <summary>The shortest the scrollbar's thumb gets, however long the content.</summary>
    public const float MinThumbHeight = 40;

    private const float ScrollbarInset = 4;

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

    /// <summary>The colour of the scrollbar's thumb.</summary>
    public Colour ScrollbarColour { get; set; } = new(1, 1, 1, 0.55f);

    /// <summary>Whether the list shows a scrollbar: it scrolls and its content is taller than it.</summary>
    public bool ShowsScrollbar => Scrollable && laidOut && MaxScroll > 0.5f;

    /// <summary>The strip along the right edge the thumb runs in.</summary>
    public UiRect ScrollbarTrack
    {
        get
        {
            var b = Bounds;
            return new UiRect(b.Right - ScrollbarInset - ScrollbarWidth, b.Y + ScrollbarInset, ScrollbarWidth, Math.Max(0, b.Height - 2 * ScrollbarInset));
        }
    }

    /// <summary>The thumb: as tall against the track as the view is against the content, placed as the content is scrolled.</summary>
    public UiRect ScrollbarThumb
    {
        get
        {
            var track = ScrollbarTrack;
            if (!ShowsScrollbar)
            {
                return track;
            }
            var h = Math.Min(track.Height, Math.Max(MinThumbHeight, track.Height * Bounds.Height / ContentHeight));
            var y = track.Y + (track.Height - h) * (ScrollOffset / MaxScroll);
            return track with { Y = y, Height = h };
        }
    }

    /// <summary>Whether a press at <paramref name="at"/> takes hold of the scrollbar rather than the content.</summary>
    public bool GrabsScrollbar(System.Numerics.Vector2 at)
    {
        var b = Bounds;
        return ShowsScrollbar && b.Contains(at) && at.X >= b.Right - ScrollbarGrabWidth;
    }

    /// <summary>How far the content moves for one unit of the thumb's travel.</summary>
    public float ContentPerThumbUnit
    {
        get
        {
            var travel = ScrollbarTrack.Height - ScrollbarThumb.Height;
            return travel > 0 ? MaxScroll / travel : 0;
        }
    }

    /// <summary>
    /// Scrolls for a navigation key: a line for the arrows, a page (less a line, so one stays in view) for
    /// Page Up and Page Down, to either end for Home and End. False for any other key.
    /// </summary>
    public bool ScrollByKey(InputKey key)
    {
        var page = Math.Max(LineStep, Bounds.Height - LineStep);
        switch (key)
        {
            case InputKey.Up:
                ScrollBy(-LineStep);
                break;
            case InputKey.Down:
                ScrollBy(LineStep);
                break;
            case InputKey.PageUp:
                ScrollBy(-page);
                break;
            case InputKey.PageDown:
                ScrollBy(page);
                break;
            case InputKey.Home:
                ScrollTo(0);
                break;
            case InputKey.End:
                ScrollTo(MaxScroll);
                break;
            default:
                return false;
        }
        LayoutChildren();
        return true;
    }

    /// <summary>Whether <paramref name="item"/>, laid out in this list, can be seen through <paramref name="clip"/>.</summary>
    public static bool ItemInView(UiElement item, UiRect clip)
    {
        var r = item.Bounds;
        return r.Bottom > clip.Y && r.Y < clip.Bottom && r.Right > clip.X && r.X < clip.Right;
    }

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
        if (items is not null)
        {
            var all = 2 * Padding + ItemTops(inner)[topsCount];
            return MaxFitHeight is { } most ? Math.Min(all, most) : all;
        }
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
        if (items is not null)
        {
            LayoutItems();
            return;
        }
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
