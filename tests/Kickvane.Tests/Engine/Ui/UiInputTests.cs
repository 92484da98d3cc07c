/*
 * Drives the engine's canvas controls without a window and checks where they are laid out, which
 * one receives a tap or key, how lists scroll and how text is cut or wrapped. Most tests build a
 * control tree, give it to Host, which loads it as a one-scene game, then send input and compare
 * bounds, scroll offsets or a log filled by the buttons' OnClick handlers. Events put straight
 * into Engine.Input, and ScrollTo calls on a loaded list, are followed by host.Step() before
 * results are read; Tap, TapAt, Type and Key are asserted on directly. The last two tests call
 * TextWrap with an approximate measurer and need no host.
 */
using System.Numerics;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Ui;

public class UiInputTests
{
    /// <summary>
    /// The roots are added inside the scene's build callback, so they join the scene when Load("S")
    /// runs. Changes made to a control before this call are therefore already in place at its first
    /// layout. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Host(params GameObject[] roots) => new HeadlessHost(e => e.RegisterScene("S", s =>
    {
        foreach (var r in roots)
        {
            s.Add(r);
        }
    })).Load("S");

    /// <summary>
    /// Two inputs and a default button, stacked without overlap so that a tap by name can reach
    /// only one of them. Child order matters to the Tab test, which expects Email, then Password,
    /// then Email again. The button's only effect is an entry in the caller's log.
    /// </summary>
    private static Canvas Form(List<string> log) => new()
    {
        Children =
        {
            new TextInput { Name = "Email", Anchor = Anchor.At(0, 0, 400, 80) },
            new TextInput { Name = "Password", Anchor = Anchor.At(0, 100, 400, 80), IsPassword = true },
            new Button { Name = "Submit", Anchor = Anchor.At(0, 200, 400, 80), IsDefault = true, OnClick = { () => log.Add("submit") } },
        },
    };

    /// <summary>
    /// Anchor.At takes left, top, width and height, despite the parameter names here: 0, 0, 400, 80
    /// has its centre at (200, 40). The second row has equal first and third values, which selects
    /// Anchor.Centre instead, and its expected centre (360, 640) is the middle of a 720 by 1280
    /// canvas.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 400, 80, 200, 40)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 360, 640)]
    public void Anchors_and_offsets_place_a_control_inside_its_parent(float minX, float minY, float maxX, float maxY, float cx, float cy)
    {
        var control = new Image
        {
            Name = "C",
            Anchor = minX == maxX ? Anchor.Centre(100, 50) : Anchor.At(minX, minY, maxX, maxY),
        };
        using var host = Host(new Canvas { Children = { control } });
        Assert.Equal(new Vector2(cx, cy), control.Bounds.Centre);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_less_their_offsets()
    {
        var child = new Image { Anchor = Anchor.Inset(10, 20, 30, 40) };
        var parent = new UiElement { Anchor = Anchor.At(100, 100, 300, 200), Children = { child } };
        using var host = Host(new Canvas { Children = { parent } });
        // Inset takes left, top, right and bottom distances. The parent starts at (100, 100) and
        // measures 300 by 200, so the child starts at (110, 120) with width 300 - 10 - 30 = 260
        // and height 200 - 20 - 40 = 140.
        Assert.Equal(new UiRect(110, 120, 260, 140), child.Bounds);
    }

    [Fact]
    public void Typing_goes_to_the_tapped_input_and_a_password_shows_dots()
    {
        var log = new List<string>();
        using var host = Host(Form(log));
        host.Type("Email", "ana@example.com");
        host.Type("Password", "sëcret🙂");
        Assert.Equal("ana@example.com", host.TextOf("Email"));
        var password = host.Find<TextInput>("Password");
        Assert.Equal("sëcret🙂", password.Value);
        // One dot per visible letter, not per UTF-16 unit: the emoji takes two chars in the string
        // but counts once, giving s, ë, c, r, e, t and the emoji, 7 in all. Value keeps the real
        // text; only DisplayText is masked.
        Assert.Equal(new string(TextInput.PasswordDot, 7), password.DisplayText);
    }

    [Fact]
    public void Backspace_removes_one_whole_letter_and_line_breaks_never_enter_a_one_line_input()
    {
        var log = new List<string>();
        using var host = Host(Form(log));
        host.Type("Email", "ab🙂");
        // The emoji is a surrogate pair, so deleting a single char would leave half of it behind
        // and the value would not equal "ab".
        host.Key(InputKey.Backspace);
        Assert.Equal("ab", host.TextOf("Email"));
        // The text arrives as one chunk, as a paste might, so the input has to drop the carriage
        // return and line feed from its middle and still keep both letters.
        host.Engine.Input.TypeText("c\r\nd");
        host.Step();
        Assert.Equal("abcd", host.TextOf("Email"));
    }

    [Fact]
    public void Tab_moves_to_the_next_input_and_wraps_and_Enter_presses_the_main_button()
    {
        var log = new List<string>();
        using var host = Host(Form(log));
        host.Tap("Email");
        host.Key(InputKey.Tab);
        Assert.Same(host.Find<TextInput>("Password"), host.Engine.FocusedInput);
        // Password is the last input, so this Tab has to wrap. It lands on Email and not on
        // Submit, which shows that Tab passes over buttons.
        host.Key(InputKey.Tab);
        Assert.Same(host.Find<TextInput>("Email"), host.Engine.FocusedInput);
        // Focus is still in Email here, so Enter reaches Submit through IsDefault and not through
        // focus.
        host.Key(InputKey.Enter);
        Assert.Equal(["submit"], log);
    }

    [Fact]
    public void A_locked_group_keeps_typing_and_Enter_from_its_controls()
    {
        var log = new List<string>();
        var form = Form(log);
        var group = new ControlGroup { Children = { form } };
        using var host = Host(group);
        host.Type("Email", "a");
        // The lock comes after Email has taken focus and its first letter. The "b" that follows
        // thus tests an input that was already focused, not merely one that cannot be tapped.
        group.Interactable = false;
        host.Engine.Input.TypeText("b");
        host.Key(InputKey.Enter);
        host.Tap("Submit");
        Assert.Equal("a", host.TextOf("Email"));
        Assert.Empty(log);
    }

    [Fact]
    public void A_tap_goes_to_the_topmost_control_and_from_a_label_to_its_button()
    {
        var log = new List<string>();
        using var host = Host(new Canvas
        {
            Children =
            {
                new Button { Name = "Back", Anchor = Anchor.At(0, 0, 300, 300), OnClick = { () => log.Add("back") } },
                new Button { Name = "Front", Anchor = Anchor.At(100, 100, 300, 300), OnClick = { () => log.Add("front") }, Children = { new Text("Go") { Name = "FrontLabel" } } },
            },
        });
        host.TapAt(new Vector2(50, 50));
        // Back covers 0 to 300 and Front 100 to 400 on both axes, so (150, 150) lies in both. The
        // later child is on top and takes the tap alone; (50, 50) lies only in Back.
        host.TapAt(new Vector2(150, 150));
        host.Tap("FrontLabel");
        Assert.Equal(["back", "front", "front"], log);
    }

    [Fact]
    public void A_press_that_ends_on_another_control_clicks_nothing()
    {
        var log = new List<string>();
        using var host = Host(new Canvas
        {
            Children =
            {
                new Button { Name = "A", Anchor = Anchor.At(0, 0, 100, 100), OnClick = { () => log.Add("a") } },
                new Button { Name = "B", Anchor = Anchor.At(200, 0, 100, 100), OnClick = { () => log.Add("b") } },
            },
        });
        host.Engine.Input.PointerDown(new Vector2(50, 50));
        // The release falls inside B, which spans x 200 to 300. Neither button may click, because
        // a click needs press and release on the same control.
        host.Engine.Input.PointerUp(new Vector2(250, 50));
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void A_scrolling_list_scrolls_within_its_content_and_hides_rows_outside_it_from_taps()
    {
        var log = new List<string>();
        var list = new VerticalList { Name = "List", Anchor = Anchor.At(0, 0, 400, 500), Scrollable = true, Spacing = 0 };
        for (var i = 0; i < 10; i++)
        {
            // Each handler needs its own copy: a for loop has a single i shared by all lambdas, so
            // logging i directly would report row10 for each tap.
            var row = i;
            list.Children.Add(new Button { Name = $"Row{i}", LayoutHeight = 100, OnClick = { () => log.Add($"row{row}") } });
        }
        using var host = Host(new Canvas { Children = { list } });
        Assert.Equal(1000, list.ContentHeight);
        Assert.Equal(new UiRect(0, 300, 400, 100), host.Find<Button>("Row3").Bounds);

        // Row5 is laid out at 500 to 600, so this point is over it, but the list ends at 500 and
        // its clip must keep the tap out.
        host.TapAt(new Vector2(200, 550));
        Assert.Empty(log);

        host.Engine.Input.Wheel(new Vector2(200, 250), 250);
        host.Step();
        Assert.Equal(250, list.ScrollOffset);
        // With an offset of 250, y 60 in the view is 310 in the content, inside Row3's 300 to 400.
        host.TapAt(new Vector2(200, 60));
        Assert.Equal(["row3"], log);

        host.Engine.Input.Wheel(new Vector2(200, 250), 10_000);
        host.Step();
        // The furthest offset is content height less view height, 1000 - 500 = 500, however far
        // the wheel turns.
        Assert.Equal(500, list.ScrollOffset);
        host.Engine.Input.Wheel(new Vector2(200, 250), -10_000);
        host.Step();
        Assert.Equal(0, list.ScrollOffset);
    }

    /// <summary>Ten rows of 100 in a list 500 tall: 500 to scroll, every row a button that logs its taps.</summary>
    private static (HeadlessHost host, VerticalList list, List<string> log) TenRows(params GameObject[] extra)
    {
        var log = new List<string>();
        var list = new VerticalList { Name = "List", Anchor = Anchor.At(0, 0, 400, 500), Scrollable = true, Spacing = 0 };
        for (var i = 0; i < 10; i++)
        {
            var row = i;
            list.Children.Add(new Button { Name = $"Row{i}", LayoutHeight = 100, OnClick = { () => log.Add($"row{row}") } });
        }
        var canvas = new Canvas { Children = { list } };
        foreach (var e in extra)
        {
            // Extras go in after the list, so they lie above it wherever they overlap. The caller
            // must dispose the returned host.
            canvas.Children.Add(e);
        }
        return (Host(canvas), list, log);
    }

    /// <summary>
    /// A line is 60 units and a page 440, which is the 500 view less one line. PageDown from 200
    /// would reach 640 and from 450 would reach 890, so both stop at 500; PageUp from 200 stops at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(InputKey.Down, 200, 260)]
    [InlineData(InputKey.Up, 200, 140)]
    [InlineData(InputKey.PageDown, 200, 500)]
    [InlineData(InputKey.PageUp, 200, 0)]
    [InlineData(InputKey.End, 200, 500)]
    [InlineData(InputKey.Home, 200, 0)]
    [InlineData(InputKey.PageDown, 450, 500)]
    public void Navigation_keys_scroll_the_list_by_a_line_a_page_or_to_either_end_and_stop_at_its_ends(InputKey key, float from, float expected)
    {
        var (host, list, _) = TenRows();
        using (host)
        {
            list.ScrollTo(from);
            host.Step();
            host.Key(key);
            Assert.Equal(expected, list.ScrollOffset);
            Assert.Equal(-expected, host.Find<Button>("Row0").Bounds.Y);
        }
    }

    [Fact]
    public void Keys_go_to_a_focused_input_first_and_page_keys_still_scroll_past_it()
    {
        var field = new TextInput { Name = "Field", Anchor = Anchor.At(420, 0, 200, 80) };
        var (host, list, _) = TenRows(field);
        using (host)
        {
            host.Type("Field", "abc");
            host.Key(InputKey.Home);
            // Unhandled by the field, this key would move the list to 60. The offset staying at 0
            // shows the focused input used it up.
            host.Key(InputKey.Down);
            Assert.Equal(0, list.ScrollOffset);
            host.Key(InputKey.PageDown);
            Assert.Equal(440, list.ScrollOffset);
        }
    }

    [Fact]
    public void Dragging_the_content_scrolls_it_under_the_pointer_and_lets_the_pressed_row_go_without_a_click()
    {
        var (host, list, log) = TenRows();
        using (host)
        {
            var q = host.Engine.Input;
            // A small wobble is still a tap.
            q.PointerDown(new Vector2(150, 350));
            q.PointerMove(new Vector2(152, 345));
            q.PointerUp(new Vector2(152, 345));
            host.Step();
            Assert.Equal(["row3"], log);
            Assert.Equal(0, list.ScrollOffset);

            q.PointerDown(new Vector2(150, 350));
            q.PointerMove(new Vector2(150, 300));
            q.PointerMove(new Vector2(150, 180));
            q.PointerUp(new Vector2(150, 180));
            host.Step();
            // The offset is the whole pointer travel, 350 - 180 = 170, with nothing lost to the
            // tap tolerance. Row3 has moved along and is still under the pointer at release, so
            // the missing click comes from the drag and not from releasing elsewhere.
            Assert.Equal(170, list.ScrollOffset);
            Assert.Equal(["row3"], log);

            // Dragging past the end stops at it.
            q.PointerDown(new Vector2(150, 450));
            q.PointerMove(new Vector2(150, -2000));
            q.PointerUp(new Vector2(150, -2000));
            host.Step();
            Assert.Equal(500, list.ScrollOffset);
        }
    }

    [Fact]
    public void The_scrollbar_shows_where_the_view_is_and_its_thumb_and_track_move_the_content()
    {
        var (host, list, log) = TenRows();
        using (host)
        {
            Assert.True(list.ShowsScrollbar);
            var track = list.ScrollbarTrack;
            var thumb = list.ScrollbarThumb;
            // The view is half the content, so the thumb is half the track, at its top.
            Assert.Equal(track.Height / 2, thumb.Height, 3);
            Assert.Equal(track.Y, thumb.Y, 3);

            list.ScrollTo(500);
            host.Step();
            Assert.Equal(track.Bottom, list.ScrollbarThumb.Bottom, 3);
            list.ScrollTo(0);
            host.Step();

            var q = host.Engine.Input;
            var grip = new Vector2(track.Centre.X, thumb.Centre.Y);
            q.PointerDown(grip);
            // The thumb can travel the track's height less its own. Half of that travel must give
            // half the scroll range, 250 of 500. The thumb rectangle was read at offset 0, which
            // is why the list is scrolled back there first.
            q.PointerMove(grip + new Vector2(0, (track.Height - thumb.Height) / 2));
            q.PointerUp(grip + new Vector2(0, (track.Height - thumb.Height) / 2));
            host.Step();
            Assert.Equal(250, list.ScrollOffset, 2);
            Assert.Empty(log);

            // A press on the track below the thumb brings the thumb's middle there.
            q.PointerDown(new Vector2(track.Centre.X, track.Bottom - 1));
            q.PointerUp(new Vector2(track.Centre.X, track.Bottom - 1));
            host.Step();
            // Centring the thumb this low would push it past the track's end, so the offset stops
            // at its maximum of 500.
            Assert.Equal(500, list.ScrollOffset);
            Assert.Empty(log);
        }
    }

    [Fact]
    public void A_list_whose_content_fits_shows_no_scrollbar_and_does_not_move()
    {
        var list = new VerticalList { Name = "List", Anchor = Anchor.At(0, 0, 400, 500), Scrollable = true, Spacing = 0, Children = { new Image { LayoutHeight = 300 } } };
        using var host = Host(new Canvas { Children = { list } });
        Assert.False(list.ShowsScrollbar);
        // Content of 300 in a view of 500 leaves no scroll range, so neither End nor the 180-unit
        // drag below may change the offset.
        host.Key(InputKey.End);
        host.Engine.Input.PointerDown(new Vector2(100, 200));
        host.Engine.Input.PointerMove(new Vector2(100, 20));
        host.Step();
        Assert.Equal(0, list.ScrollOffset);
    }

    [Fact]
    public void Only_items_that_meet_the_clip_count_as_in_view()
    {
        var (host, list, _) = TenRows();
        using (host)
        {
            list.ScrollTo(250);
            host.Step();
            var inView = list.Children.OfType<UiElement>().Where(r => VerticalList.ItemInView(r, list.Bounds)).Select(r => r.Name).ToArray();
            // The view covers 250 to 750 of the content. Row2 (200 to 300) and Row7 (700 to 800)
            // are only half visible yet count; Row1 ends at 200 and Row8 starts at 800, so both
            // are out.
            Assert.Equal(["Row2", "Row3", "Row4", "Row5", "Row6", "Row7"], inView);
        }
    }

    [Fact]
    public void A_list_scrolled_before_its_first_layout_keeps_the_offset_its_content_allows()
    {
        var list = new VerticalList { Anchor = Anchor.At(0, 0, 400, 300), Scrollable = true, Spacing = 0 };
        for (var i = 0; i < 5; i++)
        {
            list.Children.Add(new Image { Name = $"R{i}", LayoutHeight = 100 });
        }
        // This runs before the list belongs to a scene, so no layout has measured its content yet.
        // The request must survive until then: five rows of 100 in a view of 300 allow up to 200,
        // so 130 stands.
        list.ScrollBy(130);
        using var host = Host(new Canvas { Children = { list } });
        Assert.Equal(130, list.ScrollOffset);
        Assert.Equal(-130, host.Find<Image>("R0").Bounds.Y);
        list.ScrollTo(1_000);
        host.Step();
        Assert.Equal(200, list.ScrollOffset);
        Assert.Equal(200, host.Find<Image>("R4").Bounds.Y);
    }

    [Fact]
    public void A_list_skips_inactive_rows_and_a_fitted_list_takes_its_contents_height()
    {
        var hidden = new Image { LayoutHeight = 50, Active = false };
        var list = new VerticalList
        {
            Anchor = Anchor.Centre(300, 0),
            FitContent = true,
            Padding = 10,
            Spacing = 5,
            Children = { new Image { LayoutHeight = 40 }, hidden, new Image { Name = "Last", LayoutHeight = 60 } },
        };
        using var host = Host(new Canvas { Children = { list } });
        // The inactive row adds neither its 50 nor a second gap of 5, giving 125. That replaces
        // the zero height in the anchor, and the list grows evenly about its middle, which stays
        // at 640.
        Assert.Equal(10 + 40 + 5 + 60 + 10, list.Bounds.Height);
        Assert.Equal(640, list.Bounds.Centre.Y, 3);
        Assert.Equal(list.Bounds.Y + 10 + 40 + 5, host.Find<Image>("Last").Bounds.Y);
    }

    [Theory]
    [InlineData("Waiting", 100, "Waiting")] // 7 characters of 5 units fit in 100
    [InlineData("Waiting for an opponent", 60, "Waiting for…")] // 12 characters: 60 units
    [InlineData("Waiting for an opponent", 45, "Waiting…")] // "Waiting f…" is 50; the space before the cut goes
    [InlineData("Waiting for an opponent", 4, "…")]
    [InlineData("Ana 😀😀", 35, "Ana 😀…")] // a character outside the basic plane is never split in half
    public void A_line_too_wide_for_its_box_is_cut_short_with_an_ellipsis(string line, float width, string expected)
    {
        var m = new ApproximateTextMeasurer();
        var shortened = TextWrap.Shorten(line, 10, width, m);
        Assert.Equal(expected, shortened);
        // The lone ellipsis is exempt because it is the shortest result there is: at 5 units it is
        // wider than the box of 4.
        Assert.True(shortened == "…" || m.MeasureWidth(shortened, 10) <= width);
    }

    [Fact]
    public void Wrapped_text_breaks_between_words_and_at_line_feeds()
    {
        var m = new ApproximateTextMeasurer();
        // A width of 35 holds 7 characters at this size. "one two" fits exactly; a closing line
        // feed adds no empty line; a single word longer than the line is split after its seventh
        // letter.
        Assert.Equal(["one two", "three"], TextWrap.Lines("one two three", 10, 35, true, m));
        Assert.Equal(["a", "b"], TextWrap.Lines("a\nb\n", 10, 100, true, m));
        Assert.Equal(["abcdefg", "hij"], TextWrap.Lines("abcdefghij", 10, 35, true, m));
    }
}
