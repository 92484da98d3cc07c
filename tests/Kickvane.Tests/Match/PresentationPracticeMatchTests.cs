/*
 * Plays whole practice matches with random picks through the on-screen buttons, then checks that
 * the score, the result title and the banners agree with the match data.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Presentation;

public class PresentationPracticeMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(29)]
    public void A_whole_practice_match_is_played_through_the_screens_own_buttons_from_kick_off_to_full_time(int seed)
    {
        using var screen = new PresentationScreen(seed).SignIn(new UserBuilder(7).Named("Alice", "Ng").WithXp(950).Build(), seenTutorial: false);
        screen.OpenPractice(tutorial: false);
        // The same seed feeds the screen and the picks, so a failing run can be repeated.
        var picks = new Random(seed);

        // PlayToFullTime throws when its frame budget runs out, so a match that gets stuck fails
        // here.
        var moves = screen.PlayToFullTime(() => picks.Next(3));

        var match = screen.Match;
        output.WriteLine($"moves {moves} frames {screen.Engine.Clock.FrameCount} score {match.scoreText()} events {match.MatchStates.Count}");
        output.WriteLine(string.Join(", ", screen.Hud.BannerLog));
        Assert.True(match.IsFullTime());
        Assert.True(moves > 20, $"only {moves} moves were played");
        Assert.True(match.MatchStates.Count(e => e.possession_user_id == 7) > 0);
        Assert.Equal(match.scoreText(), screen.Host.TextOf("Scoreboard"));
        var result = screen.Host.TextOf("ResultTitle");
        // The player is user1, so 2 to 1 reads "YOU WON!" and 1 to 2 "YOU LOST".
        Assert.Equal(match.user1_score > match.user2_score ? "YOU WON!" : match.user1_score == match.user2_score ? "DRAW" : "YOU LOST", result);
        Assert.Contains("REPLAY", screen.Hud.BannerLog);
        Assert.Contains(screen.Hud.BannerLog, b => b is "TACKLE!" or "INTERCEPTED!" or "SAVED!");
        Assert.Empty(screen.Host.Errors);
    }
}
