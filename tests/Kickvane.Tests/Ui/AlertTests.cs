/*
 * Drives alerts, action sheets and the loading spinner through a headless host, checking what they
 * show, how they close and which callbacks run. A typical test starts the stage scene, raises a
 * popup through Alert, calls SettlePopups to get past the fade-in, then sends a tap or key and
 * steps frames until the popup count drops. Callbacks write to captured counters, flags or logs,
 * so the assertions can tell whether and how often they ran. Each test owns its host and disposes
 * it at the end.
 */
using System.Numerics;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Ui;

public class AlertTests
{
    /// <summary>
    /// Starts the scene that supplies the tagged root canvas, which popups need as their parent.
    /// </summary>
    private static HeadlessHost Host() => HeadlessApp.Start(scene: HeadlessApp.StageScene);

    [Fact]
    public void A_popup_fades_in_stays_after_the_fade_in_and_is_destroyed_at_the_end_of_the_fade_out()
    {
        using var host = Host();
        var calls = 0;
        Alert.DisplayAlert("Title", "Body", () => calls++);
        var popup = host.TopPopup();
        var root = (ControlGroup)popup.GameObject;
        Assert.Equal("Title", popup.titleText.Value);
        Assert.Equal("Body", popup.bodyText.Value);
        Assert.Equal(["OK"], popup.Buttons.Select(b => b.LabelText));
        Assert.Same(host.Engine.FindWithTag(Alert.RootCanvasTag), root.Parent);

        // After one frame the opacity must lie strictly between 0 and 1, which tells a fade from a
        // jump; settling then brings it to exactly 1.
        host.Step();
        Assert.InRange(root.Opacity, 0.01f, 0.99f);
        host.SettlePopups();
        Assert.Equal(1f, root.Opacity);
        Assert.False(root.IsDestroyed);
        Assert.False(popup.destroyOnComplete);

        // The tap runs the callback at once but only marks the popup with destroyOnComplete. The
        // object itself lives on until the fade-out ends, so closing has to be awaited by
        // stepping.
        host.TapPopupButton("OK");
        Assert.Equal(1, calls);
        Assert.True(popup.destroyOnComplete);
        Assert.False(root.IsDestroyed);
        host.StepUntil(() => root.IsDestroyed, 60, "the popup to go");
        Assert.Empty(host.Popups());
        // Counted again after the fade, so a callback repeated when the popup is destroyed would
        // be caught.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_tap_while_the_popup_fades_out_runs_no_callback_and_reaches_nothing_below()
    {
        using var host = Host();
        var calls = 0;
        var below = 0;
        // Index 0 puts this button beneath the popup, which joins the same canvas later. A tap
        // that slipped through would raise the second counter.
        host.Engine.FindWithTag(Alert.RootCanvasTag)!.Children.Insert(0, new Button { Name = "Below", OnClick = { () => below++ } });
        Alert.DisplayAlert("Title", "Body", () => calls++);
        host.SettlePopups();
        // The point is read once, before the first tap, so that the second tap lands on the same
        // spot while the popup is already fading.
        var ok = host.TopPopup().Buttons[0].Bounds.Centre;
        host.TapAt(ok);
        host.TapAt(ok);
        host.StepUntil(() => host.Popups().Count == 0, 60);
        Assert.Equal(1, calls);
        Assert.Equal(0, below);
    }

    [Fact]
    public void The_plain_alerts_OK_button_closes_it_and_a_tap_beside_the_box_does_not()
    {
        using var host = Host();
        Alert.DisplayAlert("Title", "Body");
        host.SettlePopups();
        host.TapAt(new Vector2(10, 10));
        // Gives a close set off by the tap beside the box a chance to play out before the popup is
        // counted.
        host.Step(30);
        Assert.Single(host.Popups());

        host.TapPopupButton("OK");
        host.StepUntil(() => host.Popups().Count == 0, 60);
    }

    [Theory]
    [InlineData(InputKey.Enter)]
    [InlineData(InputKey.Escape)]
    public void Enter_or_escape_answers_a_plain_alerts_OK_and_runs_its_callback(InputKey key)
    {
        using var host = Host();
        var calls = 0;
        Alert.DisplayAlert("Title", "Body", () => calls++);
        host.SettlePopups();
        host.Key(key);
        // The callback has already run when Key returns; the closing itself takes further frames.
        Assert.Equal(1, calls);
        host.StepUntil(() => host.Popups().Count == 0, 60, "the alert to close");
    }

    [Fact]
    public void Escape_closes_only_the_top_popup_and_an_action_sheet_without_running_an_action()
    {
        using var host = Host();
        var log = new List<string>();
        Alert.DisplayAlert("Below", "Body", () => log.Add("ok"));
        Alert.DisplayActionSheet("Sheet", "Choose", [new AlertAction("Keep", () => log.Add("keep"))], new AlertAction("Delete", () => log.Add("delete")));
        host.SettlePopups();
        // Enter must neither pick an action on the sheet nor reach the OK of the alert beneath it.
        // Escape then closes the sheet alone. Either key running a callback would leave an entry
        // in the log.
        host.Key(InputKey.Enter);
        host.Key(InputKey.Escape);
        host.StepUntil(() => host.Popups().Count == 1, 60, "the sheet to close");
        Assert.Empty(log);
        Assert.Equal("Below", host.TopPopup().titleText.Value);
    }

    [Fact]
    public void Action_sheet_buttons_come_in_order_with_the_destructive_one_last_and_only_ordinary_ones_coloured()
    {
        using var host = Host();
        var log = new List<string>();
        Alert.DisplayActionSheet("Sheet", "Choose",
            [new AlertAction("Retry", () => log.Add("retry")), new AlertAction("Later", null)],
            new AlertAction("Main Menu", () => log.Add("menu")));
        var buttons = host.TopPopup().Buttons;
        Assert.Equal(["Retry", "Later", "Main Menu"], buttons.Select(b => b.LabelText));
        Assert.All(buttons.Take(2), b =>
        {
            Assert.Equal(Colour.White, b.Colour);
            Assert.Equal(Alert.ActionLabelColour, b.Label!.Colour);
        });
        // A fresh template gives the expected colours, so the destructive button is compared with
        // an unchanged popup button and the test follows the template if its colours change.
        var template = UiTemplates.PopupButton();
        Assert.Equal(template.Colour, buttons[2].Colour);
        Assert.Equal(template.Label!.Colour, buttons[2].Label!.Colour);

        host.SettlePopups();
        host.TapPopupButton("Main Menu");
        Assert.Equal(["menu"], log);
        host.StepUntil(() => host.Popups().Count == 0, 60);
    }

    [Fact]
    public void An_action_runs_its_callback_before_the_popup_starts_closing()
    {
        using var host = Host();
        // Starts as null so that an action which did not run fails the test as well: Assert.False
        // rejects null just as it rejects true.
        bool? closingWhenCalled = null;
        Alert.DisplayActionSheet("Sheet", "", [new AlertAction("Go", () => closingWhenCalled = host.TopPopup().destroyOnComplete)]);
        host.SettlePopups();
        host.TapPopupButton("Go");
        Assert.False(closingWhenCalled);
    }

    [Fact]
    public void A_click_outside_an_action_sheets_buttons_closes_it_without_any_callback()
    {
        using var host = Host();
        var ran = false;
        // Both actions set the same flag, so one check covers the ordinary and the destructive
        // callback.
        Alert.DisplayActionSheet("Sheet", "Body", [new AlertAction("Yes", () => ran = true)], new AlertAction("No", () => ran = true));
        host.SettlePopups();
        host.TapAt(new Vector2(20, 20));
        host.StepUntil(() => host.Popups().Count == 0, 60, "the sheet to close");
        Assert.False(ran);
    }

    [Fact]
    public void An_empty_action_sheet_has_no_buttons_and_closes_only_by_a_click_outside()
    {
        using var host = Host();
        Alert.DisplayActionSheet("Nothing", "to choose", [], null);
        host.SettlePopups();
        Assert.Empty(host.TopPopup().Buttons);
        // Taps the middle of the element that holds popupBox, to show that a click inside does not
        // close the sheet even with no button to hit. Without such a parent the tap goes to (0,
        // 0).
        host.TapAt(host.TopPopup().popupBox.Parent is UiElement box ? box.Bounds.Centre : default);
        host.Step(30);
        Assert.Single(host.Popups());
        host.TapAt(new Vector2(700, 1270));
        host.StepUntil(() => host.Popups().Count == 0, 60);
    }

    [Fact]
    public void A_destructive_action_without_a_callback_just_closes_the_sheet()
    {
        using var host = Host();
        Alert.DisplayActionSheet("Remove", "Sure?", [], new AlertAction("Remove", null));
        host.SettlePopups();
        host.TapPopupButton("Remove");
        host.StepUntil(() => host.Popups().Count == 0, 60);
        // The action carries no callback, so an empty error list shows that the null was passed
        // over and not called.
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_very_long_message_scrolls_inside_the_popup_and_its_buttons_stay_on_screen()
    {
        using var host = Host();
        // Sixty lines are enough to overflow the scroller, which the MaxScroll check below
        // confirms.
        var message = string.Concat(Enumerable.Repeat("This server error has a great deal to say.\n", 60));
        Alert.DisplayActionSheet("Errors", message, [new AlertAction("Retry", null)], new AlertAction("Main Menu", null));
        host.SettlePopups();
        var canvas = host.Engine.CanvasRect;
        Assert.All(host.TopPopup().Buttons, b => Assert.True(b.Bounds.Y >= 0 && b.Bounds.Bottom <= canvas.Height, $"{b.LabelText} at {b.Bounds}"));
        var scroller = host.TopPopup().bodyText.Parent as VerticalList;
        Assert.True(scroller!.MaxScroll > 0);
        // A wheel move of 300 over the text must shift it by the same 300 once a frame has run,
        // and must not count as a click outside that closes the popup.
        host.Engine.Input.Wheel(scroller.Bounds.Centre, 300);
        host.Step();
        Assert.Equal(300, scroller.ScrollOffset);
        Assert.Single(host.Popups());
    }

    [Fact]
    public void Stacked_popups_draw_the_later_above_and_closing_the_top_one_leaves_the_other()
    {
        using var host = Host();
        Alert.DisplayAlert("First", "under");
        Alert.DisplayAlert("Second", "over");
        host.SettlePopups();
        // The popups are listed in the order they were raised, so the last one is on top and takes
        // the OK tap below.
        var popups = host.Popups();
        Assert.Equal(["First", "Second"], popups.Select(p => p.titleText.Value));

        host.TapPopupButton("OK");
        host.StepUntil(() => host.Popups().Count == 1, 60);
        Assert.Equal("First", host.TopPopup().titleText.Value);
        Assert.False(host.TopPopup().destroyOnComplete);
    }

    [Fact]
    public void A_popup_covers_the_screen_so_taps_and_Enter_do_not_reach_the_buttons_below()
    {
        using var host = Host();
        var pressed = 0;
        var canvas = host.Engine.FindWithTag(Alert.RootCanvasTag)!;
        canvas.Children.Add(new Button { Name = "Below", Anchor = Anchor.At(0, 0, 200, 100), IsDefault = true, OnClick = { () => pressed++ } });
        // Proves that the button can be hit while uncovered; otherwise an unchanged count under
        // the popup would prove nothing.
        host.Tap("Below");
        Assert.Equal(1, pressed);

        Alert.DisplayAlert("Over", "it");
        host.SettlePopups();
        // (100, 50) is the middle of the 200 by 100 button at the origin, and Enter would press it
        // as the default button, so both ways in are tried.
        host.TapAt(new Vector2(100, 50));
        host.Key(InputKey.Enter);
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// Each row pairs a label with a call that needs the tagged canvas. The calls run when the test
    /// invokes them, once its bare scene is loaded.
    /// </summary>
    public static TheoryData<string, Action> NeedsCanvas => new()
    {
        { "alert", () => Alert.DisplayAlert("t", "m") },
        { "alert with callback", () => Alert.DisplayAlert("t", "m", () => { }) },
        { "action sheet", () => Alert.DisplayActionSheet("t", "m", [new AlertAction("a", null)], null) },
        { "spinner", LoadingSpinner.Show },
    };

    [Theory]
    [MemberData(nameof(NeedsCanvas))]
    public void Without_a_root_canvas_popups_and_the_spinner_raise_the_canvas_error_and_create_nothing(string what, Action show)
    {
        // This scene does have a canvas, only without the tag, so the error comes from the missing
        // tag and not from an empty scene.
        using var host = HeadlessApp.Start(e => e.RegisterScene("Bare", s => s.Add(new Canvas { Name = "Untagged" })), "Bare");
        // Taken before the call and compared afterwards, so an object left behind by a
        // half-finished popup would show as a higher count.
        var before = host.Engine.AllObjects().Count();
        var e = Assert.Throws<InvalidOperationException>(show);
        Assert.Equal("Must tag the root UI canvas before displaying a popup message", e.Message);
        Assert.Equal(before, host.Engine.AllObjects().Count());
        Assert.False(string.IsNullOrEmpty(what));
        // No spinner exists at this point, so this also checks that hiding one that was not shown
        // does not throw.
        LoadingSpinner.Hide();
    }

    [Fact]
    public void Popups_and_the_spinner_go_with_their_scene()
    {
        using var host = Host();
        Alert.DisplayAlert("Left", "behind");
        LoadingSpinner.Show();
        // Neither is closed first: loading the next scene has to remove both.
        host.Load(SceneNames.Powerups);
        Assert.Empty(host.Popups());
        Assert.False(host.SpinnerShown());
    }
}
