using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Ui;

public class SpinnerTests
{
    [Fact]
    public void Shown_twice_there_is_one_spinner_and_one_hide_removes_it()
    {
        using var host = HeadlessApp.Start(scene: HeadlessApp.StageScene);
        LoadingSpinner.Show();
        LoadingSpinner.Show();
        Assert.Single(host.Engine.FindAllWithTag(LoadingSpinner.Tag));
        LoadingSpinner.Hide();
        Assert.False(host.SpinnerShown());
    }

    [Fact]
    public void Hide_with_no_spinner_changes_nothing()
    {
        using var host = HeadlessApp.Start(scene: HeadlessApp.StageScene);
        var before = host.Engine.AllObjects().Count();
        LoadingSpinner.Hide();
        Assert.Equal(before, host.Engine.AllObjects().Count());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_spinner_turns_from_frame_to_frame_and_keeps_taps_off_the_screen()
    {
        using var host = HeadlessApp.Start(scene: HeadlessApp.StageScene);
        var taps = 0;
        host.Engine.FindWithTag(Alert.RootCanvasTag)!.Children.Insert(0, new Button { Name = "Under", OnClick = { () => taps++ } });
        LoadingSpinner.Show();
        var motion = host.Engine.FindWithTag(LoadingSpinner.Tag)!.GetComponent<SpinnerMotion>()!;
        host.Step();
        var head = motion.Head;
        host.Step(5);
        Assert.NotEqual(head, motion.Head);

        host.Tap("Under");
        Assert.Equal(0, taps);
        LoadingSpinner.Hide();
        host.Tap("Under");
        Assert.Equal(1, taps);
    }
}
