/*
 * Drives the match screen from outside: each test signs a user in on a PresentationScreen, opens a
 * match, steps frames until something appears, taps controls by name, then reads labels, popups,
 * logs and match state. Matches come from a MatchBuilder, which Practice sets up as a game against
 * the computer. Signing in comes before opening, and a wait comes before whatever depends on it,
 * because overlays, replays and moves need frames to play out. Waits take a budget, so a screen
 * that gets stuck ends the test instead of hanging it.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Presentation;

public class PresentationTests
{
    /// <summary>
    /// The player under test is user1, so his stored positions read the same on screen while he has
    /// the ball, and the first figure given to Score is his own.
    /// </summary>
    private const int Me = MatchBuilder.User1Id;
    /// <summary>
    /// Marks the computer's events and possession in practice matches, where an online match uses
    /// User2Id.
    /// </summary>
    private const int Computer = 0;

    /// <summary>A practice match of <paramref name="me"/> (user1) against the computer, built event by event.</summary>
    private static MatchBuilder Practice(User me)
    {
        var builder = new MatchBuilder();
        // The match is built first and changed in place, and the builder is then returned so that
        // callers can add power, score and events. This relies on a later Build handing back the
        // same Match; otherwise id 0 and both users would be lost.
        var m = builder.Build();
        m.id = 0;
        m.user1 = me;
        m.user2 = User.AIPlayer();
        return builder;
    }

    [Fact]
    public void A_player_who_has_not_seen_the_tutorial_gets_the_three_overlays_then_the_attack_and_defence_tutorials_once()
    {
        using var screen = new PresentationScreen().SignIn(UserBuilder.Player(Me), seenTutorial: false);
        screen.OpenPractice();

        // An overlay must be up before its own Next button is tapped, and no move may be on offer
        // while it shows.
        for (var step = 1; step <= 3; step++)
        {
            screen.Host.StepUntil(() => screen.TutorialShown == step, 300, $"tutorial overlay {step}");
            Assert.False(screen.ChoicesOnOffer);
            screen.Host.Tap($"Tutorial{step}Next");
        }
        Assert.Equal(0, screen.TutorialShown);
        Assert.True(User.LoadCurrentUser()!.hasSeenTutorial);
        // Comparing the whole filtered list, rather than looking for single entries, fixes the
        // order and fails on a repeated tutorial event.
        Assert.Equal(["TUTORIAL1", "TUTORIAL2", "TUTORIAL3", "TUTORIAL DONE"], screen.Events.Where(e => e.StartsWith("TUTORIAL")));

        screen.Host.StepUntil(() => screen.Host.Popups().Count > 0, 300, "the attack tutorial");
        Assert.Equal(Localized.GetString("tutorial.attack.title"), screen.Host.TopPopup().titleText.Value);
        CloseAlert(screen);

        // The first run goes by; the first answer the player has to give brings the defence tutorial.
        screen.Until(() => screen.Host.Popups().Count > 0 || (screen.ChoiceOnOffer(0) is not null && Tap(screen, 0)), "the defence tutorial", 6000);
        // The wait above taps choice 0 whenever it is on offer, so it plays through the attack by
        // itself and stops at the next popup. The mode check then ties that popup to the start of
        // defending.
        Assert.Equal(Localized.GetString("tutorial.defence.title"), screen.Host.TopPopup().titleText.Value);
        Assert.Equal(ChoiceMode.Defend, screen.Hud.Mode);
        CloseAlert(screen);

        screen.OpenPractice();
        // The wait ends on any of three outcomes, so a tutorial that wrongly came back would fail
        // the assertion below at once instead of using up the budget.
        screen.Host.StepUntil(() => screen.ChoicesOnOffer || screen.TutorialShown > 0 || screen.Host.Popups().Count > 0, 600, "the next practice match");
        Assert.True(screen.ChoicesOnOffer, "a player who has seen the tutorial goes straight to his first move");
    }

    /// <summary>
    /// Array entry n is the label for powerup id n + 1. Being locked outranks the other reasons: at
    /// 9300 XP id 6 reads as locked, although it reads "When defending" once unlocked. Both rows
    /// leave ids 1, 3 and 5 ready, which is why the test expects a count of 3 for either.
    /// </summary>
    public static TheoryData<int, string[]> PowerupStandings => new()
    {
        // The first five unlocked: the attack ones are playable from 2 with a full meter.
        { 9300, ["Ready", "When defending", "Ready", "When defending", "Ready", "Locked · 18900 XP", "Locked · 30000 XP", "Locked · 40000 XP", "Locked · 50000 XP", "Locked · 60000 XP"] },
        // All unlocked: the shots are not for position 2, and no defence powerup is for an attacker.
        { 60000, ["Ready", "When defending", "Ready", "When defending", "Ready", "When defending", "Not from here", "When defending", "Not from here", "When defending"] },
    };

    [Theory]
    [MemberData(nameof(PowerupStandings))]
    public void The_powerup_menu_shows_each_powerup_locked_unlocked_or_playable_and_a_Short_Pass_played_from_it_moves_the_ball_two(int xp, string[] standings)
    {
        // The player won the ball back at 2 with a full meter.
        using var screen = new PresentationScreen().SignIn(new UserBuilder(Me).WithXp(xp).Build());
        // A tackle equal to the choice, with the change flag set, hands the player the ball at 2.
        // The meter has to be full because a powerup costs 4 and the meter holds 4.
        var match = Practice(new UserBuilder(Me).WithXp(xp).Build()).Power(Match.MAX_POWER, 0).Event(Computer, 2, choice: 1, tackle: 1, changed: true).Build();
        screen.Open(match, practice: true);
        screen.UntilChoices();
        Assert.Equal("Powerups · 3", screen.Host.TextOf("PowerupsButton"));

        screen.Host.Tap("PowerupsButton");
        Assert.Equal("Attack power 4 / 4", screen.Host.TextOf("PanelPower"));
        foreach (var p in PowerupManager.powerups)
        {
            // Label and Play button are compared as a pair, so a button beside a label other than
            // Ready fails, and so does Ready without a button.
            var expected = (standings[p.id - 1], standings[p.id - 1] == "Ready");
            var shown = (screen.Host.TextOf($"PowerupState{p.id}"), screen.Host.TryFind<Button>($"PowerupPlay{p.id}") is not null);
            Assert.True(expected == shown, $"{p.name}: expected {expected}, shown {shown}");
            Assert.Equal((p.attacking ? "Attack" : "Defence") + " · costs 4 power", screen.Host.TextOf($"PowerupInfo{p.id}"));
        }

        // Id 3 is the Short Pass. Picking it closes the panel and spends the power at once, from 4
        // to 0, before a move is chosen; the powerup then waits, armed, for the next choice.
        screen.Host.Tap("PowerupPlay3");
        Assert.Null(screen.Host.TryFind<ControlGroup>("PowerupPanel"));
        var picked = screen.Host.Analytics().Events.Last(e => e.name == "POWERUP_SELECTED");
        Assert.Equal(("Short Pass", "game"), (picked.parameters["powerup"], picked.parameters["page"]));
        Assert.Equal(("Attack power 0/4", "Short Pass ready"), (screen.Host.TextOf("PowerLabel"), screen.Host.TextOf("ArmedPowerup")));

        screen.Host.Tap("Choice2");
        screen.UntilChoices();
        // The event keeps the position it was played from, 2, together with the powerup id. The
        // ball ends at 2 + 2 = 4, where a plain move would have reached 3.
        var played = screen.Match.MatchStates[^1];
        Assert.Equal((Me, 2, 2, (int)PowerupType.ShortPass), (played.possession_user_id, played.position, played.possession_choice, played.possession_choice_powerup_id));
        Assert.Equal(4, screen.Controller.Position());
        Assert.Equal(0, screen.Controller.GetUserPower());
        Assert.Contains("Short Pass", screen.Hud.BannerLog);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_Mind_Reader_takes_one_wrong_move_off_the_defenders_menu_and_leaves_the_other_two(int seed)
    {
        // Online, defending: the opponent's event at stored 4 (screen 2) goes right (2); a full defence meter.
        using var screen = new PresentationScreen(seed).SignIn(new UserBuilder(Me).WithXp(60000).Build());
        var match = new MatchBuilder().Possession(MatchBuilder.User2Id).Power(0, 0, user1Defend: Match.MAX_POWER).Event(MatchBuilder.User2Id, 4, choice: 2).Build();
        screen.Open(match);
        screen.UntilChoices();
        Assert.Equal(ChoiceMode.Defend, screen.Hud.Mode);

        screen.Host.Tap("PowerupsButton");
        Assert.Equal("Ready", screen.Host.TextOf("PowerupState10"));
        screen.Host.Tap("PowerupPlay10");

        var removed = screen.Presenter.RemovedChoice;
        // The opponent goes 2, so 0 and 1 are the wrong moves and the seed may lead to either.
        // Removing 2 would take the right answer away from the defender.
        Assert.InRange(removed, 0, 1);
        Assert.Null(screen.ChoiceOnOffer(removed));
        Assert.Equal("Ruled out", screen.Host.TextOf($"Choice{removed}Caption"));
        Assert.All(new[] { 0, 1, 2 }.Where(c => c != removed), c => Assert.NotNull(screen.ChoiceOnOffer(c)));
        Assert.StartsWith("Mind Reader: they won't go", screen.Host.TextOf("Hint"));
        Assert.Equal("Defence power 0/4", screen.Host.TextOf("PowerLabel"));
        Assert.Equal("Mind Reader", screen.Host.Analytics().Events.Last(e => e.name == "POWERUP_SELECTED").parameters["powerup"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_defence_opens_with_the_replay_of_the_players_last_run_in_faded_kits_and_Skip_cuts_it_short(bool skip)
    {
        using var screen = new PresentationScreen().SignIn(UserBuilder.Player(Me));
        // The player's run 3, 4, 5 was tackled at 5; the computer runs from 5 toward the player's goal.
        var builder = Practice(UserBuilder.Player(Me)).Possession(Computer)
            .Event(Me, 3, choice: 0, tackle: 2).Event(Me, 4, choice: 2, tackle: 0).Event(Me, 5, choice: 1, tackle: 1, changed: true);
        for (var p = 5; p >= 0; p--)
        {
            // The choices follow from the position: 5 gives 2, 4 gives 1, 3 gives 0, and so on. No
            // tackle is passed, so these events still wait for an answer, which is what puts the
            // player in defence.
            builder.Event(Computer, p, choice: p % 3);
        }
        screen.Open(builder.Build(), practice: true);

        screen.Host.StepUntil(() => screen.Host.TryFind<UiElement>("ReplayTag") is not null, 300, "the replay");
        var c = screen.Controller;
        // Both sides wear fade materials during the replay. The checks for the plain defender and
        // attacker materials further down prove that the kits are put back, with or without Skip.
        Assert.All(screen.World.mine, f => Assert.Contains(f.Kit, c.playerFadeMaterials));
        Assert.All(screen.World.theirs, f => Assert.Contains(f.Kit, c.playerFadeMaterials));
        if (skip)
        {
            screen.Host.Tap("SkipReplay");
        }

        screen.UntilChoices(frameBudget: 900);
        Assert.Null(screen.Host.TryFind<UiElement>("ReplayTag"));
        Assert.Equal(ChoiceMode.Defend, screen.Hud.Mode);
        // The computer's first unanswered event is at stored 5, which the defender sees as 6 - 5 =
        // 1.
        Assert.Equal(1, c.Position());
        Assert.All(screen.World.mine, f => Assert.Same(c.DefenderMaterial(), f.Kit));
        Assert.All(screen.World.theirs, f => Assert.Same(c.AttackerMaterial(), f.Kit));
        var log = screen.Hud.BannerLog;
        // An uncut replay reaches its tackle before the defence opens; after Skip the whole
        // expression must be false. Contains is needed because IndexOf gives -1 for a missing
        // entry, which would count as coming before "DEFEND!".
        Assert.Equal(!skip, log.Contains("TACKLE!") && log.IndexOf("TACKLE!") < log.IndexOf("DEFEND!"));
    }

    /// <summary>
    /// Online, the stored XP already includes this match, so the level before comes from stored
    /// minus earned: 950 - 500 = 450, which is level 1 with 450 - 300 = 150 points inside it. The
    /// stored 950 is level 2 with 950 - 900 = 50, and passing 900 unlocks powerup 2. A last value
    /// of 0 means that no unlock is shown.
    /// </summary>
    public static TheoryData<bool, int, int, int, string, string, string, string, int> FullTimeCases => new()
    {
        // practice, goals for, goals against, stored XP: result, XP line, level before, level after, powerup unlocked
        { false, 2, 1, 950, "YOU WON!", "+500 XP", "Before: level 1 · 150 / 600 XP", "Now: level 2 · 50 / 1200 XP", 2 },
        { false, 0, 1, 400, "YOU LOST", "+100 XP", "Before: level 1 · 0 / 600 XP", "Now: level 1 · 100 / 600 XP", 0 },
        // No server adds a practice award, so the level stands as it was.
        { true, 1, 1, 950, "DRAW", "Worth 250 XP online", "Before: level 2 · 50 / 1200 XP", "Now: level 2 · 50 / 1200 XP", 0 },
    };

    [Theory]
    [MemberData(nameof(FullTimeCases))]
    public void The_full_time_view_shows_the_result_the_experience_earned_both_levels_and_the_powerup_unlocked(
        bool practice, int goalsFor, int goalsAgainst, int xp, string result, string xpLine, string before, string after, int unlocked)
    {
        var me = new UserBuilder(Me).Named("Alice", "Ng").WithXp(xp).Build();
        using var screen = new PresentationScreen().SignIn(me);
        var builder = practice ? Practice(me) : new MatchBuilder();
        var match = builder.Score(goalsFor, goalsAgainst).Status("Complete").Event(Me, 2, tackle: 2, ordering: 31).Build();
        // Practice has already put this user in the match, but the plain builder was never given
        // him, so the online cases need him set before the match is opened.
        match.user1 = me;
        screen.Open(match, practice);

        screen.Host.StepUntil(() => screen.AtFullTime, 400, "the full-time view");
        screen.Host.Step(120);
        Assert.Equal((result, xpLine, before, after), (screen.Host.TextOf("ResultTitle"), screen.Host.TextOf("XpEarned"), screen.Host.TextOf("LevelBeforeLabel"), screen.Host.TextOf("LevelAfterLabel")));
        Assert.Equal($"{goalsFor} - {goalsAgainst}", screen.Host.TextOf("Scoreboard"));
        Assert.Equal(("A.Ng", practice ? "P2" : "P.Num"), (screen.Host.TextOf("User1Name"), screen.Host.TextOf("User2Name")));
        // Collects the powerup objects found on screen, so the comparison is exact: the expected
        // unlock alone, or none at all.
        Assert.Equal(unlocked == 0 ? [] : [$"PowerupObject{unlocked}"], PowerupManager.powerups.Select(p => $"PowerupObject{p.id}").Where(n => screen.Host.TryFind<UiElement>(n) is not null));
        Assert.Equal(practice ? "Play again" : "Rematch", screen.Host.TextOf("RematchButton"));
        Assert.Equal(!practice, screen.Host.TryFind<Button>("AddFriendButton") is not null);
        // The full filtered list is compared, so a second advert event reaching the match machine
        // would fail as well.
        Assert.Equal(["Advert Complete"], screen.Presenter.MatchMachine.ReceivedEvents.Where(e => e.StartsWith("Advert")));
    }

    [Fact]
    public void Play_again_after_a_practice_match_opens_a_fresh_practice_match()
    {
        using var screen = new PresentationScreen().SignIn(UserBuilder.Player(Me));
        var finished = Practice(UserBuilder.Player(Me)).Score(1, 0).Status("Complete").Event(Me, 6, tackle: 0, ordering: 31).Build();
        screen.Open(finished, practice: true);
        screen.Host.StepUntil(() => screen.AtFullTime, 400, "the full-time view");

        screen.Host.Tap("RematchButton");
        screen.UntilChoices();
        // The carrier is looked up after the tap because it must now hold the new match, still
        // marked as practice.
        var carrier = SelectedMatch.Find()!;
        Assert.NotSame(finished, screen.Match);
        Assert.Same(carrier.selectedMatch, screen.Match);
        Assert.True(carrier.practise);
        // No goals, no events and the kick-off position 3 show that nothing is carried over from
        // the finished match.
        Assert.Equal(("0 - 0", 0, 3), (screen.Match.scoreText(), screen.Match.MatchStates.Count, screen.Controller.Position()));
        Assert.DoesNotContain("REMATCH", screen.Events);
    }

    /// <summary>
    /// Returns false so that it can stand inside a wait condition: the tap happens as a side
    /// effect, and the wait goes on until its other condition, a popup, is met.
    /// </summary>
    private static bool Tap(PresentationScreen screen, int choice)
    {
        screen.Host.Tap($"Choice{choice}");
        return false;
    }

    private static void CloseAlert(PresentationScreen screen)
    {
        // The popup is captured before the tap, so the wait follows this very alert even if
        // another comes to the top. Returning after it is destroyed keeps it out of the caller's
        // next popup count.
        var popup = screen.Host.TopPopup();
        screen.Host.SettlePopups();
        screen.Host.TapPopupButton("OK");
        screen.Host.StepUntil(() => popup.IsDestroyed, 120, "the alert to close");
    }
}
