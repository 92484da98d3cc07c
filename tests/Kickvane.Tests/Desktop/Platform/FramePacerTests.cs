using Kickvane.Desktop.Platform;

namespace Kickvane.Tests.Desktop.Platform;

public class FramePacerTests
{
    public static TheoryData<bool, bool, bool, double, int> Rates => new()
    {
        // animating, focused, minimised, seconds since the last input: rate
        { true, true, false, 99, FramePacer.FullRate },
        { true, false, false, 99, FramePacer.FullRate },
        { false, true, false, 0.1, FramePacer.FullRate },
        { false, true, false, 0.6, FramePacer.StillRate },
        { false, false, false, 99, FramePacer.BackgroundRate },
        { false, true, true, 99, FramePacer.BackgroundRate },
        { false, false, true, 0.1, FramePacer.BackgroundRate },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Full_rate_only_while_something_moves_or_the_player_has_just_touched_the_window(bool animating, bool focused, bool minimised, double sinceInput, int rate)
    {
        var pacer = new FramePacer();
        pacer.StepFor(0.01, inputArrived: true);
        pacer.StepFor(sinceInput, inputArrived: false);
        Assert.Equal(rate, pacer.Choose(animating, focused, minimised));
    }

    [Fact]
    public void A_stall_while_moving_is_cut_short_but_time_on_a_still_screen_is_kept()
    {
        var pacer = new FramePacer();
        pacer.Choose(animating: true, focused: true, minimised: false);
        Assert.Equal(FramePacer.LongestMovingStep, pacer.StepFor(0.5, inputArrived: false));

        pacer.Choose(animating: false, focused: false, minimised: false);
        Assert.Equal(0.25f, pacer.StepFor(0.25, inputArrived: false));
        Assert.Equal(FramePacer.LongestStillStep, pacer.StepFor(5, inputArrived: false));
    }
}
