using System.Numerics;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Ui;

public class ListItemsTests
{
    /// <summary>Rows 100 tall with a 10-unit line between two; every row a button that logs the item it shows.</summary>
    private sealed class Numbered(int count) : IListItems
    {
        public int Count { get; set; } = count;

        public int Made { get; private set; }

        public List<string> Taps { get; } = [];

        public int KindOf(int index) => index % 2;

        public GameObject Make(int kind)
        {
            Made++;
            if (kind == 1)
            {
                return new Image { Name = "Line", LayoutHeight = 10 };
            }
            var label = new Text { Name = "Label" };
            var row = new Button { Name = "Row", LayoutHeight = 100, Children = { label } };
            row.OnClick.Add(() => Taps.Add(label.Value));
            return row;
        }

        public void Bind(GameObject item, int index)
        {
            if (item is Button row)
            {
                ((Text)row.Children[0]).Value = (index / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    private static HeadlessHost Host(GameObject root) =>
        new HeadlessHost(e => e.RegisterScene("S", s => s.Add(new Canvas { Children = { root } }))).Load("S");

    /// <summary>The entries shown by the rows made now, in order.</summary>
    private static List<int> Shown(VerticalList list) =>
        list.ItemsInView.OfType<Button>().Select(b => int.Parse(((Text)b.Children[0]).Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>1 000 entries (1 999 items, 109 990 units) in a scrolling list 500 tall.</summary>
    private static (HeadlessHost host, VerticalList list, Numbered items) Long()
    {
        var items = new Numbered(1999);
        var list = new VerticalList { Anchor = Anchor.At(0, 0, 400, 500), Scrollable = true, Spacing = 0, Items = items };
        return (Host(list), list, items);
    }

    [Fact]
    public void A_long_list_makes_only_what_is_in_view_and_near_it_but_scrolls_and_sizes_its_bar_for_all()
    {
        var (host, list, items) = Long();
        using (host)
        {
            Assert.Equal(1000 * 100 + 999 * 10, list.ContentHeight);
            Assert.Equal(list.ContentHeight - 500, list.MaxScroll);
            // 500 in view and 240 below it: the rows starting above 740.
            Assert.Equal(Enumerable.Range(0, 7).ToList(), Shown(list));
            Assert.True(list.ShowsScrollbar);
            Assert.Equal(VerticalList.MinThumbHeight, list.ScrollbarThumb.Height);

            host.Key(InputKey.End);
            Assert.Equal(list.MaxScroll, list.ScrollOffset);
            Assert.Equal(999, Shown(list)[^1]);
            var last = list.ItemsInView.OfType<Button>().Last();
            Assert.Equal(list.Bounds.Bottom, last.Bounds.Bottom, 2);
            Assert.Equal(list.ScrollbarTrack.Bottom, list.ScrollbarThumb.Bottom, 2);

            host.Key(InputKey.Home);
            Assert.Equal(Enumerable.Range(0, 7).ToList(), Shown(list));

            // The thumb dragged halfway down its track brings the middle of the list, made as it arrives.
            var thumb = list.ScrollbarThumb.Centre;
            var travel = list.ScrollbarTrack.Height - list.ScrollbarThumb.Height;
            host.Engine.Input.PointerDown(thumb);
            host.Engine.Input.PointerMove(thumb + new Vector2(0, travel / 2));
            host.Engine.Input.PointerUp(thumb + new Vector2(0, travel / 2));
            host.Step();
            Assert.Equal(list.MaxScroll / 2, list.ScrollOffset, 1);
            var middle = (int)((list.ScrollOffset + 250) / 110);
            Assert.Contains(middle, Shown(list));
        }
    }

    [Fact]
    public void Scrolling_through_the_whole_list_refills_a_few_objects_and_a_tap_reaches_the_entry_under_it()
    {
        var (host, list, items) = Long();
        using (host)
        {
            var at = new Vector2(200, 250);
            while (list.ScrollOffset < list.MaxScroll)
            {
                host.Engine.Input.Wheel(at, 90);
                host.Step();
                var shown = Shown(list);
                Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
            }
            // Before its first layout the list made a canvas's height of items (its place was not known yet); after
            // that the ones leaving were filled again for the ones coming in, whatever the length of the list.
            Assert.InRange(items.Made, 1, 30);
            Assert.Equal(items.Made, list.Children.Count);

            list.ScrollTo(5300);
            host.TapAt(at);
            // 5 550 units down the content: entry 50 runs from 5 500 to 5 600.
            Assert.Equal(["50"], items.Taps);
        }
    }

    [Theory]
    [InlineData(0, 50, 30, new[] { "0" })]
    // From 11 000 up 5 000 every object is refilled, and the one pressed (entry 102, 220 to 320 down the view)
    // comes back under the pointer showing entry 56 (160 to 260): a click there would act on a row never pressed.
    [InlineData(11_000, 240, -5_000, new string[0])]
    public void A_press_held_while_the_wheel_turns_clicks_only_if_its_row_stayed_in_view(float from, float y, float wheel, string[] taps)
    {
        var (host, list, items) = Long();
        using (host)
        {
            list.ScrollTo(from);
            host.Step();
            var at = new Vector2(200, y);
            host.Engine.Input.PointerDown(at);
            host.Engine.Input.Wheel(at, wheel);
            host.Engine.Input.PointerUp(at);
            host.Step();
            Assert.Equal(taps, items.Taps);
        }
    }

    [Fact]
    public void Inside_a_fitted_list_the_items_follow_the_scrolling_list_above_and_one_can_be_brought_into_view()
    {
        var items = new Numbered(199);
        var inner = new VerticalList { Name = "Inner", FitContent = true, Spacing = 0, Items = items };
        var outer = new VerticalList
        {
            Anchor = Anchor.At(0, 0, 400, 600),
            Scrollable = true,
            Spacing = 0,
            Children = { new Image { Name = "Head", LayoutHeight = 300 }, inner, new Image { Name = "Foot", LayoutHeight = 50 } },
        };
        using var host = Host(outer);

        Assert.Equal(300 + 100 * 100 + 99 * 10 + 50, outer.ContentHeight);
        // 300 of the 600 show the inner list, and 240 more are made below: entries starting above 540.
        Assert.Equal(Enumerable.Range(0, 5).ToList(), Shown(inner));

        var row = Assert.IsType<Button>(inner.ScrollItemIntoView(2 * 60));
        Assert.Equal("60", ((Text)row.Children[0]).Value);
        Assert.True(row.Bounds.Y >= outer.Bounds.Y && row.Bounds.Bottom <= outer.Bounds.Bottom, "the row is in view");
        Assert.DoesNotContain(0, Shown(inner));

        host.TapAt(row.Bounds.Centre);
        Assert.Equal(["60"], items.Taps);
    }

    [Fact]
    public void Reloading_drops_every_object_made_and_fills_new_ones_for_the_items_now_there()
    {
        var (host, list, items) = Long();
        using (host)
        {
            var before = list.ItemsInView.ToList();
            items.Count = 3;
            list.ReloadItems();

            Assert.All(before, o => Assert.True(o.IsDestroyed));
            Assert.Equal([0, 1], Shown(list));
            Assert.Equal(210, list.ContentHeight);
            Assert.False(list.ShowsScrollbar);

            items.Count = 0;
            list.ReloadItems();
            host.Step();
            Assert.Empty(list.ItemsInView);
            Assert.Equal(0, list.ContentHeight);
        }
    }
}
