namespace Kickvane.Desktop.Platform;

/// <summary>
/// How often the window draws. Every frame at full rate while anything on screen moves or the player has just
/// touched the window; a few frames a second on a still screen, fewer still when the window is in the
/// background, so a screen that only waits (for the opponent's turn, for a reply) costs next to nothing. A
/// still frame waits on the window's events, so a press wakes it at once rather than at the next slow frame.
/// </summary>
public sealed class FramePacer
{
    public const int FullRate = 60;

    /// <summary>The window has the focus and nothing moves: a press or a pointer move wakes it early.</summary>
    public const int StillRate = 5;

    /// <summary>The window is unfocused or minimised and nothing moves.</summary>
    public const int BackgroundRate = 3;

    /// <summary>Full rate lasts this long after the last input: a hover, a caret, the answer to a press.</summary>
    public const double InputGraceSeconds = 0.5;

    /// <summary>The longest step the engine takes at full rate, so a stall does not make things jump across the screen.</summary>
    public const float LongestMovingStep = 0.1f;

    /// <summary>
    /// The longest step on a still screen: nothing moves to jump, and waits timed in seconds (a refresh, a
    /// notice that goes away) should keep to the clock on the wall.
    /// </summary>
    public const float LongestStillStep = 1f;

    private double sinceInput = double.PositiveInfinity;

    /// <summary>The rate chosen for the frame being drawn.</summary>
    public int Rate { get; private set; } = FullRate;

    /// <summary>The seconds one frame lasts at <see cref="Rate"/>.</summary>
    public double FrameSeconds => 1.0 / Rate;

    /// <summary>
    /// The engine's steps for a frame that began <paramref name="elapsed"/> seconds after the last one. At full
    /// rate that is one step. After a still frame it is two: first the wait itself, taken before this frame's
    /// input is handed over, then an ordinary frame's step, so whatever a press starts moves smoothly from its
    /// first frame instead of jumping by the whole wait.
    /// </summary>
    public (float catchUp, float step) Steps(double elapsed)
    {
        sinceInput += elapsed;
        if (Rate == FullRate)
        {
            return (0, (float)Math.Clamp(elapsed, 0, LongestMovingStep));
        }
        var step = Math.Clamp(elapsed, 0, 1.0 / FullRate);
        return ((float)Math.Clamp(elapsed - step, 0, LongestStillStep), (float)step);
    }

    /// <summary>Notes whether the window had input for this frame.</summary>
    public void Input(bool arrived)
    {
        if (arrived)
        {
            sinceInput = 0;
        }
    }

    /// <summary>Chooses the rate for this frame, once the engine has stepped and knows whether anything moves.</summary>
    public int Choose(bool animating, bool focused, bool minimised)
    {
        Rate = animating || (sinceInput < InputGraceSeconds && !minimised) ? FullRate
            : focused && !minimised ? StillRate
            : BackgroundRate;
        return Rate;
    }
}
