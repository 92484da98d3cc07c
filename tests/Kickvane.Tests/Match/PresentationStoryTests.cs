/*
 * Watches practice play frame by frame with the computer's draws scripted, so that the order of
 * banners, the score, the clock and the labels can be stated exactly. PlayTheStory plays one fixed
 * sequence and returns a record of each pass, the banner log and the captions; several tests each
 * replay it and examine a different part. The remaining tests open their own screens to check
 * stillness, the power meters, the opening banner of an online match and a screen without a match.
 * The scripted draws and the player's picks depend on each other, so changing one means changing
 * the other.
 */
using System.Globalization;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Presentation;

/// <summary>
/// A practice match with the computer's guesses and moves fixed, watched frame by frame: what the scoreboard,
/// the clock, the banners and the track label say must agree with what the pitch shows.
/// </summary>
public class PresentationStoryTests
{
    private const string Yours = "YOUR ATTACK  →";
    private const string Theirs = "THEIR ATTACK  →";

    /// <summary>What the screen shows in one frame.</summary>
    private sealed record Moment(string Score, int Minutes, string Label, string? Banner, int Banners);

    /// <summary>
    /// My run from kick-off (3 to 6, all "left") beats every guess and scores; the computer runs from the centre
    /// ("right" each time) and I guess its first move, winning the ball on the centre spot; my next run is
    /// guessed at once. The computer's draws: four wrong guesses, four moves, one right guess, four moves.
    /// </summary>
    private static (List<Moment> moments, List<string> banners, Dictionary<int, string[]> captions) PlayTheStory()
    {
        // Draws and picks pair up. Picks 0, 0, 0, 0 beat guesses 1, 1, 1, 1; pick 2 meets the
        // computer's first move, 2; the next run opens with 0 and meets guess 0. The last four
        // draws are the computer's next run.
        var random = new ScriptedRandomSource(1, 1, 1, 1, 2, 2, 2, 2, 0, 1, 1, 1, 1);
        using var screen = new PresentationScreen(random: random).SignIn(new UserBuilder(7).Named("Alice", "Ng").Build());
        screen.OpenPractice(tutorial: false);
        var picks = new Queue<int>([0, 0, 0, 0, 2, 0, 0, 0, 0]);
        var moments = new List<Moment>();
        var captions = new Dictionary<int, string[]>();
        var defences = 0;
        for (var frame = 0; frame < 30_000; frame++)
        {
            var hud = screen.Hud;
            var log = hud.BannerLog;
            // Recorded before the tap or step, so the opening frame is included. The clock gives
            // its leading digits as minutes, and the banner count tells a new banner from the same
            // one still showing.
            moments.Add(new Moment(
                screen.Host.TextOf("Score"),
                int.Parse(new string(screen.Host.TextOf("Clock").TakeWhile(char.IsAsciiDigit).ToArray()), CultureInfo.InvariantCulture),
                screen.Host.TextOf("TrackLabel"),
                log.LastOrDefault(),
                log.Count));
            // The second "DEFEND!" comes after the last scripted draws, so the story ends there.
            defences = log.Count(b => b == "DEFEND!");
            if (defences == 2)
            {
                break;
            }
            if (screen.ChoicesOnOffer && picks.Count > 0)
            {
                // The key is the number of picks left before this one is taken, so the first move
                // is stored under 9 and the ninth under 1.
                captions[picks.Count] = Enumerable.Range(0, 3).Select(i => screen.Host.TextOf($"Choice{i}Caption")).ToArray();
                screen.Host.Tap($"Choice{picks.Dequeue()}");
                continue;
            }
            screen.Host.Step();
        }
        // The loop can also end by using up its passes, and this tells the two endings apart.
        Assert.Equal(2, defences);
        Assert.Empty(screen.Host.Errors);
        // The banner log is copied into a list because the screen is disposed on return.
        return (moments, screen.Hud.BannerLog.ToList(), captions);
    }

    [Fact]
    public void Kick_off_comes_at_the_start_and_after_a_goal_and_a_ball_won_on_the_centre_spot_is_the_players_ball()
    {
        var (_, banners, _) = PlayTheStory();
        // Only these banners are compared; others in the log are dropped, so adding a banner
        // elsewhere leaves the expected order intact.
        string[] story = ["KICK-OFF", "YOUR BALL", "REPLAY", "GOAL!", "DEFEND!", "TACKLE!"];
        Assert.Equal(
            ["KICK-OFF", "REPLAY", "GOAL!", "DEFEND!", "TACKLE!", "YOUR BALL", "REPLAY", "TACKLE!", "DEFEND!"],
            banners.Where(story.Contains));
    }

    [Fact]
    public void The_score_changes_only_when_the_goal_is_shown_and_the_clock_never_goes_back()
    {
        var (moments, _, _) = PlayTheStory();
        // FindIndex gives -1 when no goal is shown, and that fails the check below just as a goal
        // in the first moment would.
        var goalShown = moments.FindIndex(m => m.Banner == "GOAL!");
        Assert.True(goalShown > 0, "the replay should show the goal");
        Assert.All(moments.Take(goalShown), m => Assert.Equal("0 - 0", m.Score));
        // The moment that first shows the goal already counts as after it, so banner and score
        // must change in the same frame.
        Assert.All(moments.Skip(goalShown), m => Assert.Equal("1 - 0", m.Score));

        for (var i = 1; i < moments.Count; i++)
        {
            // Equal minutes are allowed, since neighbouring frames can fall within the same
            // minute.
            Assert.True(moments[i].Minutes >= moments[i - 1].Minutes, $"the clock went from {moments[i - 1].Minutes} to {moments[i].Minutes} at frame {i}");
        }
        // Without this a clock that stood still would pass the loop above.
        Assert.True(moments[^1].Minutes > moments[0].Minutes, "the clock should move on as the match does");
    }

    [Fact]
    public void The_track_label_follows_the_ball_when_a_tackle_changes_sides()
    {
        var (moments, _, _) = PlayTheStory();
        // A banner stays the latest for many frames. Comparing the count with the moment before
        // keeps the first frame of each tackle, and the test for i == 0 avoids reading before the
        // list.
        var tackles = moments.Where((m, i) => m.Banner == "TACKLE!" && (i == 0 || moments[i - 1].Banners != m.Banners)).ToList();
        Assert.Equal(2, tackles.Count);
        Assert.Equal(Yours, tackles[0].Label);
        Assert.Equal(Theirs, tackles[1].Label);
    }

    [Fact]
    public void The_shot_and_the_save_have_choices_of_their_own()
    {
        var (_, _, captions) = PlayTheStory();
        // Picks left before each move: 9 at kick-off, 6 at the shot of the first run.
        Assert.Equal(["Break left", "Straight on", "Break right"], captions[9]);
        Assert.Equal(["Shoot low left", "Down the middle", "Shoot low right"], captions[6]);
        // Five picks left is the one defence, after the four picks of the first run.
        Assert.Equal(["Block left", "Block centre", "Block right"], captions[5]);
    }

    [Fact]
    public void The_screen_is_still_while_it_waits_for_a_move_and_moves_while_the_move_plays()
    {
        using var screen = new PresentationScreen().SignIn(new UserBuilder(7).Named("Alice", "Ng").Build());
        screen.OpenPractice(tutorial: false);
        screen.Host.StepUntil(() => screen.ChoicesOnOffer, 1200, "the first choice");
        // The camera and the players come to rest a moment after the choices appear.
        screen.Host.StepUntil(() => !screen.Engine.IsAnimating, 240, "the pitch to come to rest");
        // Rest is reached once above; the extra 120 frames show that it lasts.
        screen.Host.Step(120);
        Assert.False(screen.Engine.IsAnimating, "nothing should move while the player thinks");

        screen.Host.Tap("Choice0");
        var moving = 0;
        for (var i = 0; i < 60; i++)
        {
            screen.Host.Step();
            moving += screen.Engine.IsAnimating ? 1 : 0;
        }
        // All 60 frames must be animating, so a single still frame during the move fails the test.
        Assert.Equal(60, moving);
    }

    [Fact]
    public void In_practice_the_attack_meter_counts_plain_moves_and_the_defence_meter_says_it_only_charges_online()
    {
        var random = new ScriptedRandomSource(1, 1, 1, 1, 2, 2, 2, 2, 0, 1, 1, 1, 1);
        using var screen = new PresentationScreen(random: random).SignIn(new UserBuilder(7).Named("Alice", "Ng").Build());
        screen.OpenPractice(tutorial: false);
        var attackLabels = new List<string>();
        // The condition plays the attack itself: it notes the label, taps and returns false until
        // the first defence is asked for.
        screen.Host.StepUntil(
            () =>
            {
                if (!screen.ChoicesOnOffer)
                {
                    return false;
                }
                if (screen.Hud.Mode == ChoiceMode.Defend)
                {
                    return true;
                }
                attackLabels.Add(screen.Host.TextOf("PowerLabel"));
                screen.Host.Tap("Choice0");
                return false;
            },
            20_000,
            "the first defence");

        // Labels are read before each tap, so four moves give 0 to 3 and the full meter is not
        // among them.
        Assert.Equal(["Attack power 0/4", "Attack power 1/4", "Attack power 2/4", "Attack power 3/4"], attackLabels);
        Assert.Equal("Defence power: online only", screen.Host.TextOf("PowerLabel"));
        Assert.Equal("No defence powerups in practice", screen.Host.TextOf("PowerNote"));
        // A pip passes whether it is missing or present but inactive.
        Assert.All(Enumerable.Range(0, MatchHud.PowerPips), i => Assert.False(screen.Host.TryFind<Image>($"PowerPip{i}") is { ActiveInHierarchy: true }));
        screen.Host.Tap("PowerupsButton");
        Assert.Equal("Defence power charges only in online matches", screen.Host.TextOf("PanelPower"));
    }

    /// <summary>
    /// The columns are the moment, the opening banner and whether a move is offered.
    /// </summary>
    public static TheoryData<string, string, bool> Openings => new()
    {
        { "finished", "Full time", false },
        { "their turn", "Their move", false },
        { "my turn", "Your move", true },
    };

    /// <summary>
    /// "my turn" falls to the last arm, where the builder's defaults leave the move with user1, the
    /// signed-in player.
    /// </summary>
    private static com.vastmere.kickvane.models.Match Online(string moment) => moment switch
    {
        "finished" => new MatchBuilder().Score(2, 1).Status("Complete")
            .Event(MatchBuilder.User1Id, 6, tackle: 1).Event(MatchBuilder.User2Id, 3, choice: 1, tackle: 1, changed: true, ordering: 31).Build(),
        "their turn" => new MatchBuilder().Possession(MatchBuilder.User2Id).Build(),
        _ => new MatchBuilder().Build(),
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_match_opens_saying_what_it_is(string moment, string opening, bool offersAMove)
    {
        using var screen = new PresentationScreen().SignIn(UserBuilder.Player(MatchBuilder.User1Id));
        screen.Open(Online(moment));
        screen.Host.StepUntil(() => screen.Host.TextOf("SubBanner") != "", 60, "the opening banner");
        Assert.Equal(opening, screen.Host.TextOf("SubBanner"));

        var offered = false;
        // An offer is remembered once seen, and it is tested first so that it is updated at each
        // check. The wait ends at a choice, the full-time view or the waiting panel, whichever
        // comes first.
        screen.Host.StepUntil(() => (offered |= screen.ChoicesOnOffer) || screen.AtFullTime || screen.Host.TryFind<UiElement>("WaitingPanel") is not null, 600, "the screen to settle");
        Assert.Equal(offersAMove, offered);
        Assert.Equal(moment == "finished", screen.AtFullTime);
    }

    [Fact]
    public void The_match_screen_opened_without_a_match_says_there_is_none_and_offers_no_move()
    {
        using var screen = new PresentationScreen().SignIn(UserBuilder.Player(MatchBuilder.User1Id));
        // The scene is loaded directly and not through Open, so no match has been put in the
        // carrier.
        screen.Host.Load(SceneNames.Game);
        screen.Host.StepUntil(() => screen.Host.TryFind<UiElement>("WaitingPanel") is not null, 120, "the panel");
        Assert.Equal("No match here", screen.Host.TextOf("WaitingTitle"));
        // Steps well past the panel's arrival, so a choice or banner that came late would still be
        // caught.
        screen.Host.Step(300);
        Assert.False(screen.ChoicesOnOffer);
        Assert.Empty(screen.Hud.BannerLog);
        Assert.Empty(screen.Host.Errors);
    }
}
