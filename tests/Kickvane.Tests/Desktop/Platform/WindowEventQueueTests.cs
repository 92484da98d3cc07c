/*
 * Plays the window's part: a test queues moves, buttons, keys, characters or wheel turns, and
 * Frame hands them to a headless engine and steps it once. Whatever is queued before one Frame
 * counts as having happened between two frames, so the place of the Frame calls decides what is
 * tested. Results are read from log, which the Go button's click writes, or from the text field
 * and the list.
 */
using System.Numerics;
using Kickvane.Desktop.Platform;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;
using static Kickvane.Desktop.Platform.WindowEventQueue;

namespace Kickvane.Tests.Desktop.Platform;

/// <summary>What the window reports between two frames reaches the screen whole and in order.</summary>
public class WindowEventQueueTests : IDisposable
{
    // The window shows the canvas at half size, 20 px in from the left.
    private static Vector2 ToCanvas(Vector2 window) => (window - new Vector2(20, 0)) * 2;

    private const int EnterKey = 257;
    private const int LetterA = 65;

    /// <summary>
    /// Null means the key does nothing: a repeated Enter maps to null, while a repeated A still
    /// maps to A.
    /// </summary>
    private static InputKey? KeyFor(int code, bool repeat) => code switch
    {
        EnterKey when !repeat => InputKey.Enter,
        LetterA => InputKey.A,
        _ => null,
    };

    private readonly List<string> log = new();
    private readonly WindowEventQueue queue = new();
    private readonly HeadlessHost host;

    public WindowEventQueueTests()
    {
        var list = new VerticalList { Name = "List", Anchor = Anchor.At(0, 400, 400, 200), Scrollable = true };
        for (var i = 0; i < 20; i++)
        {
            // Twenty rows of 80 make 1600 in a list 200 high, which leaves the wheel test ample
            // room to scroll to 180.
            list.Children.Add(new Image { Name = $"Row{i}", LayoutHeight = 80 });
        }
        host = new HeadlessHost(e => e.RegisterScene("S", s => s.Add(new Canvas
        {
            Children =
            {
                new Button { Name = "Go", Anchor = Anchor.At(0, 0, 200, 100), IsDefault = true, OnClick = { () => log.Add("go") } },
                new TextInput { Name = "Name", Anchor = Anchor.At(0, 200, 600, 80) },
                list,
            },
        }))).Load("S");
    }

    public void Dispose() => host.Dispose();

    /// <summary>One frame: what the window reported is handed over, then the engine steps.</summary>
    private void Frame()
    {
        queue.DeliverTo(host.Engine.Input, ToCanvas, KeyFor, Vector2.Zero);
        host.Step();
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_one_click_where_the_pointer_was()
    {
        // (70 - 20, 25) * 2 is (100, 50) on the canvas, the middle of the 200 x 100 Go button.
        queue.CursorMoved(70, 25);
        queue.MouseButton(LeftButton, Press, 0);
        queue.MouseButton(LeftButton, Release, 0);
        Frame();
        Assert.Equal(["go"], log);

        // Two quick clicks in one frame are two clicks; one that starts on the button and ends off it is none.
        queue.MouseButton(LeftButton, Press, 0);
        queue.MouseButton(LeftButton, Release, 0);
        queue.MouseButton(LeftButton, Press, 0);
        queue.MouseButton(LeftButton, Release, 0);
        queue.MouseButton(LeftButton, Press, 0);
        // (300 - 20) * 2 is 560, past the button's right edge at 200, so the third press ends
        // without a click. The presses needed no move: the pointer stayed where the earlier frame
        // left it.
        queue.CursorMoved(300, 25);
        queue.MouseButton(LeftButton, Release, 0);
        Frame();
        Assert.Equal(["go", "go", "go"], log);
        Assert.Equal(0, queue.PendingCount);
    }

    [Fact]
    public void A_press_held_over_frames_clicks_once_on_release_and_other_buttons_do_nothing()
    {
        queue.CursorMoved(70, 25);
        queue.MouseButton(LeftButton, Press, 0);
        // This button goes down and up while the left one is held; if its release counted as the
        // left one's, log would not be empty below.
        queue.MouseButton(1, Press, 0);
        queue.MouseButton(1, Release, 0);
        Frame();
        Frame();
        Assert.Empty(log);
        queue.MouseButton(LeftButton, Release, 0);
        Frame();
        Assert.Equal(["go"], log);
    }

    [Fact]
    public void A_key_pressed_and_let_go_inside_a_frame_counts_once_and_a_held_key_repeats_only_where_it_may()
    {
        queue.KeyChanged(EnterKey, Press, 0);
        queue.KeyChanged(EnterKey, Release, 0);
        Frame();
        Assert.Equal(["go"], log);

        queue.KeyChanged(EnterKey, Press, 0);
        queue.KeyChanged(EnterKey, Repeat, 0);
        queue.KeyChanged(EnterKey, Repeat, 0);
        Frame();
        Assert.Equal(["go", "go"], log);
    }

    [Fact]
    public void Every_character_typed_between_two_frames_arrives_in_order()
    {
        queue.CursorMoved(70, 120);
        queue.MouseButton(LeftButton, Press, 0);
        queue.MouseButton(LeftButton, Release, 0);
        Frame();
        const string typed = "Quick brown fox, 25 letters";
        foreach (var c in typed)
        {
            queue.CharTyped(c);
        }
        // 0x1F642 needs more than 16 bits and must arrive as a surrogate pair; 0xD800 is half a
        // pair and no character by itself, so it must leave no trace in the text.
        queue.CharTyped(0x1F642);
        queue.CharTyped(0xD800);
        Frame();
        Assert.Equal(typed + "🙂", host.TextOf("Name"));
    }

    [Fact]
    public void Every_wheel_turn_between_two_frames_scrolls()
    {
        var list = host.Find<VerticalList>("List");
        queue.CursorMoved(70, 250);
        queue.Scrolled(0, -1);
        queue.Scrolled(0, -1);
        queue.Scrolled(0, -1);
        Frame();
        // Three turns give 180, so one is worth 60; keeping just the last would give 60. One turn
        // back then leaves 120.
        Assert.Equal(180, list.ScrollOffset);
        queue.Scrolled(0, 1);
        Frame();
        Assert.Equal(120, list.ScrollOffset);
    }
}
