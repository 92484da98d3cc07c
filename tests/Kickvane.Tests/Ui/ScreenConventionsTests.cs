using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Ui;

public class ScreenConventionsTests
{
    private static (HeadlessHost host, ScreenController screen, Button button) Screen(Action onTap)
    {
        var host = HeadlessApp.Start(scene: HeadlessApp.StageScene);
        var screen = host.Engine.FindComponents<ScreenController>().Single();
        var button = new Button { Name = "Action", Anchor = Anchor.At(100, 300, 300, 90), OnClick = { onTap } };
        screen.canvasGroup!.Children.Add(button);
        return (host, screen, button);
    }

    [Fact]
    public void A_locked_screen_takes_no_taps_and_shows_the_spinner_until_released()
    {
        var taps = 0;
        var (host, screen, _) = Screen(() => taps++);
        using (host)
        {
            screen.LockScreen();
            screen.LockScreen();
            Assert.True(host.SpinnerShown());
            LoadingSpinner.Hide();
            Assert.False(screen.canvasGroup!.Interactable);
            host.Tap("Action");
            Assert.Equal(0, taps);

            screen.ReleaseScreen();
            Assert.False(host.SpinnerShown());
            host.Tap("Action");
            Assert.Equal(1, taps);
        }
    }

    [Fact]
    public void A_non_interactive_group_stops_taps_to_everything_under_it_however_deep()
    {
        var taps = 0;
        var (host, screen, button) = Screen(() => taps++);
        using (host)
        {
            var inner = new ControlGroup { Name = "Inner", Children = { new Button { Name = "Deep", Anchor = Anchor.At(100, 600, 300, 90), OnClick = { () => taps++ } } } };
            screen.canvasGroup!.Children.Add(inner);
            screen.canvasGroup.Interactable = false;
            host.Tap("Deep");
            host.Tap("Action");
            Assert.Equal(0, taps);
            Assert.False(button.CanBeClicked);
        }
    }

    [Fact]
    public void A_scene_change_shows_the_spinner_locks_the_screen_and_replaces_the_scene_a_frame_later()
    {
        var (host, screen, _) = Screen(() => { });
        using (host)
        {
            Alert.DisplayAlert("Open", "popup");
            screen.LoadScene(SceneNames.Account);
            Assert.True(host.SpinnerShown());
            Assert.False(screen.canvasGroup!.Interactable);
            Assert.Equal(HeadlessApp.StageScene, host.Engine.ActiveScene.Name);

            host.Step();
            Assert.Equal(SceneNames.Account, host.Engine.ActiveScene.Name);
            Assert.False(host.SpinnerShown());
            Assert.Empty(host.Popups());
            Assert.True(host.Engine.FindComponents<ScreenController>().Single().canvasGroup!.Interactable);
        }
    }

    [Fact]
    public void The_error_text_is_each_keys_text_then_a_line_feed_and_a_key_with_no_text_shows_as_itself()
    {
        using var host = HeadlessApp.Start(e => e.Services.Set(new LocalizationTable(new Dictionary<string, string> { ["user.exists"] = "That e-mail is taken." })), SceneNames.Login);
        Assert.Equal("That e-mail is taken.\nuser.nosuchkey\n", ErrorText.From(["user.exists", "user.nosuchkey"]));
        Assert.Equal("", ErrorText.From([]));
        Assert.Equal("", ErrorText.From(null));

        ErrorText.ShowRefusal("register.failed", ["user.exists", "user.nosuchkey"]);
        Assert.Equal("register.failed", host.TopPopup().titleText.Value);
        Assert.Equal("That e-mail is taken.\nuser.nosuchkey\n", host.TopPopup().bodyText.Value);

        ErrorText.ShowRejection("register.failed", new TimeoutException("The server did not answer."));
        Assert.Equal("The server did not answer.", host.TopPopup().bodyText.Value);
    }
}
