/*
 * Feeds ForegroundWatch made-up window states and compares the notices it gives, in order, with
 * the expected ones.
 */
using Kickvane.Desktop.Platform;

namespace Kickvane.Tests.Desktop.Platform;

public class ForegroundWatchTests
{
    /// <summary>Window states frame by frame ("m" minimised, "f" focused, "-" neither) and the notices they give.</summary>
    [Theory]
    [InlineData("f f f", "")]
    [InlineData("f - f", "pause resume")]
    [InlineData("f m m f", "pause resume")]
    [InlineData("f mf f", "pause resume")]
    [InlineData("f - m - f", "pause resume")]
    [InlineData("- - - f - f", "pause resume")]
    public void Losing_the_keyboard_or_minimising_pauses_once_and_coming_back_resumes_once(string frames, string notices)
    {
        // One watch lives through all the frames, because a notice depends on the state before it.
        var watch = new ForegroundWatch();
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            // Null means no change. In "- - - f - f" the unfocused frames before the first focus
            // give nothing, and "mf" counts as away despite the focus.
            if (watch.Update(minimised: frame.Contains('m'), focused: frame.Contains('f')) is { } paused)
            {
                seen.Add(paused ? "pause" : "resume");
            }
        }
        Assert.Equal(notices, string.Join(' ', seen));
    }
}
