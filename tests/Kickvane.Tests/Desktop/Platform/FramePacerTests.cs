/*
 * Checks how FramePacer picks a frame rate from movement, focus and recent input, and how it
 * splits elapsed time into a catch-up and a step. Both depend on earlier calls, so each test first
 * brings the pacer into the state it needs.
 */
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
        // Input marks a touch and Steps then ages it: after 0.1 s the full rate still holds, after
        // 0.6 s it has lapsed.
        pacer.Steps(0.01);
        pacer.Input(true);
        pacer.Steps(sinceInput);
        pacer.Input(false);
        Assert.Equal(rate, pacer.Choose(animating, focused, minimised));
    }

    [Fact]
    public void A_stall_while_moving_is_cut_short_and_a_still_wait_passes_before_the_frame_that_answers_a_press()
    {
        var pacer = new FramePacer();
        pacer.Choose(animating: true, focused: true, minimised: false);
        // The pair is catch-up, then step: while moving, time beyond the limit is dropped.
        Assert.Equal((0f, FramePacer.LongestMovingStep), pacer.Steps(0.5));

        pacer.Choose(animating: false, focused: true, minimised: false);
        // After a still frame no time is lost: 0.2 s becomes one full-rate step, with the rest as
        // catch-up. Only a longer wait is capped, as the 5 s below shows.
        var (catchUp, step) = pacer.Steps(0.2);
        Assert.Equal(1f / FramePacer.FullRate, step, 1e-6);
        Assert.Equal(0.2f, catchUp + step, 1e-6);
        Assert.Equal(FramePacer.LongestStillStep, pacer.Steps(5).catchUp);
    }
}
