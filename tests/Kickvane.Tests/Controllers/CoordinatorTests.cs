/*
 * Checks GameController, the match screen's coordinator, by opening it inside a CoordinatorScreen
 * and calling its methods directly. A test usually signs a player in, builds a match with
 * MatchBuilder, opens the screen on it and then reads back the controller's answers, the analytics
 * events, the events received by the Attack and Defend machines, or the shown texts. Sign-in comes
 * before opening, because the controller's answers depend on who the current player is. The
 * expected values rest on the fixture's own naming, such as materials named after their kit, and
 * AssertScoreboard turns those names into list entries for the kit tests.
 */
using System.Numerics;
using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Storage;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

/// <summary>The coordinator's start-up, its on-device operations and its queries, without a server.</summary>
public class CoordinatorTests
{
    /// <summary>
    /// Shared by the tests that do not care about experience or special kits. He carries
    /// MatchBuilder.User1Id, so he is user1 in built matches, and a match in User2Id's possession
    /// means the opponent is attacking.
    /// </summary>
    private static readonly User Me = new UserBuilder(MatchBuilder.User1Id).Named("Robin", "Okafor").WithKits(KitColour.Red, KitColour.Blue).Build();

    /// <summary>
    /// The music object is marked to survive scene loads and is stepped once so that PlayOnStart
    /// takes effect. Asserting that it plays before the screen opens is what makes the later
    /// silence attributable to the controller.
    /// </summary>
    [Fact]
    public void Start_up_logs_the_page_takes_the_carried_match_finds_the_Defend_machine_and_stops_the_music()
    {
        using var screen = new CoordinatorScreen(extraGameObjects: null);
        screen.SignIn(Me);
        var music = new AudioSource { Clip = "Audio/Theme", Loop = true, PlayOnStart = true };
        var musicObject = new GameObject("Music") { Tag = GameController.BackgroundMusicTag, Components = { music } };
        musicObject.DontDestroyOnLoad();
        screen.Host.Step();
        Assert.True(music.IsPlaying);
        var carried = new MatchBuilder().Build();

        var controller = screen.Open(carried);

        // Index 0 rather than a search: the page view has to be the very first event logged.
        var first = screen.Analytics.Events[0];
        Assert.Equal(("PAGEVIEW", "game"), (first.name, first.parameters["page"]));
        Assert.Same(carried, controller.match);
        Assert.Same(screen.Carrier, controller.selectedMatch);
        Assert.Same(screen.Defend, controller.defendMachine);
        Assert.Same(music, controller.backgroundMusic);
        Assert.False(music.IsPlaying);
        // The controls and the panel are two references to one game object, so switching either on
        // or off affects both.
        Assert.Same(controller.fullTimePanel!.GameObject, controller.fullTimeControls);
        Assert.Equal("FullTimePanel", controller.fullTimeControls!.Name);
    }

    [Fact]
    public void Without_a_carrier_the_match_the_scene_gave_stays_and_the_flags_read_false()
    {
        // The 1-0 match belongs to the scene itself. Loading the scene through Host.Load instead
        // of screen.Open leaves out the carrier, so selectedMatch stays null and both flag
        // questions have to cope with that by answering false.
        var sceneMatch = new MatchBuilder().Score(1, 0).Build();
        using var screen = new CoordinatorScreen(sceneMatch: () => sceneMatch);
        screen.SignIn(Me);

        screen.Host.Load(SceneNames.Game);

        Assert.Same(sceneMatch, screen.Controller.match);
        Assert.Null(screen.Controller.selectedMatch);
        Assert.False(screen.Controller.IsPractise());
        Assert.False(screen.Controller.IsTutorial());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_practice_and_tutorial_questions_answer_the_carriers_flags(bool practice, bool tutorial)
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(Me);

        // The cost is read from the powerup table instead of being written here, so a change of
        // price does not break the expected remainder.
        var controller = screen.Open(Match.PractiseMatch(), practice, tutorial);

        Assert.Equal((practice, tutorial), (controller.IsPractise(), controller.IsTutorial()));
    }

    [Fact]
    public void An_advert_break_ends_with_Advert_Complete_sent_to_the_caller_before_it_returns()
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(Me);
        var controller = screen.Open(new MatchBuilder().Build());
        var attack = screen.Attack;

        // No frame is stepped between this call and the assertions, so an event that was only
        // queued for a later frame would fail the test. The Defend machine is checked as well,
        // because the event must go to the machine passed in and not be broadcast.
        controller.ShowAdvert(attack);

        Assert.Equal([GameController.AdvertCompleteEvent], attack.ReceivedEvents);
        Assert.Same(attack, controller.senderMachine);
        Assert.Empty(screen.Defend.ReceivedEvents);
    }

    /// <summary>
    /// Each row gives the method to call, the event it should log (null for none) and whether
    /// overlays 1, 2 and 3 are active afterwards, having all been active before. TutorialDone, for
    /// example, expects true, true, false: it hides the third overlay and leaves the first two as
    /// they were.
    /// </summary>
    public static TheoryData<string, string?, bool[]> TutorialSteps => new()
    {
        { nameof(GameController.ShowTutorial1), "TUTORIAL1", [true, false, false] },
        { nameof(GameController.ShowTutorial2), "TUTORIAL2", [false, true, false] },
        { nameof(GameController.ShowTutorial3), "TUTORIAL3", [false, false, true] },
        { nameof(GameController.TutorialDone), "TUTORIAL DONE", [true, true, false] },
        { nameof(GameController.ShowAttackTutorial), null, [true, true, true] },
        { nameof(GameController.ShowDefenceTutorial), null, [true, true, true] },
    };

    [Theory]
    [MemberData(nameof(TutorialSteps))]
    public void Each_tutorial_step_logs_its_event_and_leaves_the_overlays_as_its_row_says(string step, string? analyticsEvent, bool[] shownAfter)
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(Me);
        var controller = screen.Open(Match.PractiseMatch(), practice: true, tutorial: true);
        GameObject[] overlays = [controller.tutorial1!, controller.tutorial2!, controller.tutorial3!];
        // With all three overlays switched on first, a false in the row can only come from the
        // step hiding that overlay.
        foreach (var o in overlays)
        {
            o.Active = true;
        }
        // Opening the screen has already logged events, so only those past this count belong to
        // the step.
        var before = screen.Analytics.Events.Count;

        // The step is found by name through reflection, which requires it to stay public,
        // parameterless and without overloads.
        typeof(GameController).GetMethod(step)!.Invoke(controller, null);

        Assert.Equal(shownAfter, overlays.Select(o => o.Active));
        var logged = screen.Analytics.Events.Skip(before).ToList();
        if (analyticsEvent is null)
        {
            Assert.Empty(logged);
        }
        else
        {
            var e = Assert.Single(logged);
            Assert.Equal(analyticsEvent, e.name);
            Assert.False(e.HasParameters);
        }
    }

    [Theory]
    [InlineData(nameof(GameController.ShowAttackTutorial), "tutorial.attack.title", "tutorial.attack.message")]
    [InlineData(nameof(GameController.ShowDefenceTutorial), "tutorial.defence.title", "tutorial.defence.message")]
    public void The_attack_and_defence_tutorials_are_alerts_of_their_localised_texts(string step, string titleKey, string messageKey)
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(Me);
        var controller = screen.Open(Match.PractiseMatch());

        typeof(GameController).GetMethod(step)!.Invoke(controller, null);

        var popup = screen.Popup();
        // The next assertion reads both sides through the same key lookup, so it could not reveal
        // a missing text by itself. Checking the keys first closes that gap.
        Assert.True(Localized.HasKey(titleKey) && Localized.HasKey(messageKey), "the English language file has both texts");
        Assert.Equal((Localized.GetString(titleKey), Localized.GetString(messageKey)), (popup.titleText.Value, popup.bodyText.Value));
    }

    [Fact]
    public void The_tutorial_once_done_is_still_done_after_the_app_restarts()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first screen before the second opens on the same folder,
        // which plays the restart. Nothing but the files carries over.
        using (var first = new CoordinatorScreen(store: new FileKeyValueStore(folder.Path)))
        {
            first.SignIn(Me);
            // This guards the starting point: Me is shared between tests, and the final check
            // would prove nothing if he had already seen the tutorial.
            Assert.False(Me.hasSeenTutorial);
            first.Open(Match.PractiseMatch(), practice: true, tutorial: true).TutorialDone();
        }

        // Nobody signs in on this second screen, so LoadCurrentUser has to find both the player
        // and his flag in the stored files.
        using var second = new CoordinatorScreen(store: new FileKeyValueStore(folder.Path));

        Assert.True(User.LoadCurrentUser()!.hasSeenTutorial);
        Assert.Equal(Me.id, User.LoadCurrentUser()!.id);
    }

    [Fact]
    public void A_selected_powerup_is_paid_for_from_the_attack_meter_and_logged_by_its_name()
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(new UserBuilder(MatchBuilder.User1Id).WithXp(5000).Build());
        // The first and third numbers are the signed-in player's attack and defence meters.
        // Starting attack at MAX_POWER leaves room for the cost, and the 3 in defence must come
        // through untouched, which shows that the right meter pays.
        var match = new MatchBuilder().Power(Match.MAX_POWER, 0, 3, 0).Build();
        var controller = screen.Open(match);
        var shortPass = PowerupManager.PowerupByType(PowerupType.ShortPass)!;

        controller.PowerupSelected(PowerupType.ShortPass);

        Assert.Equal((Match.MAX_POWER - shortPass.cost, 3), (controller.GetUserPower(), controller.GetUserPowerDefend()));
        // The last event is taken, so the selection must not log anything after its own entry.
        var logged = screen.Analytics.Events[^1];
        Assert.Equal("POWERUP_SELECTED", logged.name);
        Assert.Equal(new Dictionary<string, string> { ["page"] = "game", ["powerup"] = shortPass.name! }, logged.parameters);
    }

    [Fact]
    public void A_practice_turn_is_played_on_the_device_and_each_answer_logs_DEFEND_AI()
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(Me);
        var controller = screen.Open(Match.PractiseMatch(), practice: true);
        // Position moves on as events are added, so the loop fills the player's whole turn without
        // knowing its length. Each event must be accepted, otherwise the test stops at the
        // refusal.
        while (!controller.EndOfTurn())
        {
            Assert.True(controller.AddAttackEvent(controller.Position(), 1, PowerupType.None));
        }

        // Once the player's turn is full, this call makes the computer's turn on the device, and
        // the player changes from attacker to defender.
        controller.CalculateAITurn();
        Assert.False(controller.IsAttack());
        // The answers are counted instead of compared with a fixed number, because the loop runs
        // until the attack returns to the player. The log must then hold one DEFEND_AI for each
        // answer.
        var answers = 0;
        while (!controller.IsAttack())
        {
            controller.ProcessDefendAI(0);
            answers++;
        }

        Assert.Equal(answers, screen.EventNames.Count(n => n == "DEFEND_AI"));
        // These absences separate practice from an online match: no completion event is logged and
        // the Defend machine is sent nothing.
        Assert.DoesNotContain(screen.EventNames, n => n is "ATTACK_COMPLETE" or "DEFEND_COMPLETE");
        Assert.Empty(screen.Defend.ReceivedEvents);
        Assert.Empty(screen.Host.Errors);
    }

    [Fact]
    public void The_Mind_Reader_never_takes_the_attackers_real_choice_off_the_menu()
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(Me);
        // The opponent attacks toward stored 0; his unanswered event at stored 3 is screen position 3 for me.
        var match = new MatchBuilder().Possession(MatchBuilder.User2Id).Event(MatchBuilder.User2Id, 3, choice: 1).Build();
        var controller = screen.Open(match);
        var position = controller.Position();
        Assert.Equal(1, controller.AttackChoiceAtPosition(position));

        // The removed choice varies between calls, so the question is asked 40 times and the
        // distinct answers are collected. The attacker chose 1, which leaves 0 and 2 as the
        // removable ones, and both must turn up. If they are equally likely, missing one in 40
        // draws has a chance of about 2 in a million million.
        var removed = Enumerable.Range(0, 40).Select(_ => controller.MindReaderRemoveChoice(position)).ToHashSet();

        Assert.Equal(new HashSet<int> { 0, 2 }, removed);
    }

    [Fact]
    public void Level_progress_reads_the_stored_experience_as_already_holding_this_matchs_award()
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(new UserBuilder(MatchBuilder.User1Id).WithXp(950).Build());
        var controller = screen.Open(new MatchBuilder().Score(2, 1).Status("Complete").Build());

        // The stored 950 includes this match's 500, so the player stood at 450 before it. Level 1
        // starts at 300 and spans 600, which puts level 2 at 900. The 450 is therefore 150 into
        // level 1, and the 950 is 50 into level 2.
        Assert.Equal(500, controller.GetTotalXp());
        Assert.Equal((2, 50), (controller.GetCurrentLevel(), controller.GetXpForCurrentLevel()));
        Assert.Equal((1, 150), (controller.GetPreviousLevel(), controller.GetXpForPreviousLevel()));
        Assert.Equal((600, 1200), (controller.GetTotalPowerForLevel(1), controller.GetTotalPowerForLevel(2)));
        Assert.Equal("Powerup Skip Tackle", controller.GetPowerupObject(1)!.Name);
        Assert.Equal("Powerup Mind Reader", controller.GetPowerupObject(10)!.Name);
    }

    [Fact]
    public void The_full_time_view_shows_this_match_as_the_panels_only_row()
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(Me);
        var match = new MatchBuilder().Score(3, 2).Status("Complete").Build();
        // Both players get full names here because the row's shortened names are built from them.
        match.user1 = Me;
        match.user2 = new UserBuilder(MatchBuilder.User2Id).Named("Sam", "Whitaker").Build();
        var controller = screen.Open(match);
        // The panel must start hidden, or its being visible later would not show that
        // UpdateFullTime opened it.
        Assert.False(controller.fullTimePanel!.GameObject.ActiveInHierarchy);

        controller.UpdateFullTime();
        screen.Host.Step();

        Assert.True(controller.fullTimePanel.GameObject.ActiveInHierarchy);
        Assert.Same(match, Assert.Single(controller.fullTimePanel.matches));
        var list = screen.Host.Find("FullTimeList");
        var row = Assert.Single(list.Children);
        var item = row.GetComponent<MatchItem>()!;
        Assert.Same(match, item.match);
        // A name is shortened to the initial, a dot and the first three letters of the surname:
        // Robin Okafor becomes R.Oka and Sam Whitaker becomes S.Whi.
        Assert.Equal(("R.Oka", "S.Whi", "3 - 2"), (item.user1_name!.Value, item.user2_name!.Value, item.scoreboard!.Value));
        Assert.Equal("FULL TIME", screen.Host.TextOf("FullTimeTitle"));
    }

    [Fact]
    public void A_match_panel_filled_twice_holds_only_the_second_lists_rows_and_a_tap_gives_the_rows_match()
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(Me);
        var panel = screen.Open(new MatchBuilder().Build()).fullTimePanel!;
        // The panel opens hidden, so it is switched on before its rows are laid out and tapped.
        panel.GameObject.Active = true;
        var first = new MatchBuilder().Build();
        var second = new MatchBuilder().Score(1, 1).Build();
        var third = new MatchBuilder().Score(0, 4).Build();
        var tapped = new List<Match>();
        panel.callback = tapped.Add;

        // Two assignments without a frame between them: the second list must replace the first
        // instead of adding to it, leaving two rows and not three.
        panel.matches = [first];
        panel.matches = [second, third];
        screen.Host.Step();
        var rows = panel.matchList!.Children.ToList();
        // Rows follow the order of the list, so the row at index 1 shows the third match, and that
        // object itself must reach the callback. The tap goes to the row's centre on the screen,
        // which needs the layout from the step above.
        screen.Host.TapAt(((Button)rows[1]).Bounds.Centre);

        Assert.Equal([second, third], rows.Select(r => r.GetComponent<MatchItem>()!.match));
        Assert.Equal([third], tapped);
    }

    // Entries are those of the fixture's lists, named for their kit: entry k - 1 for the kit of value k.
    public static TheoryData<string, KitColour, KitColour, KitColour, KitColour, int, string, string, string, string> Kits => new()
    {
        // case, user1 home, user1 away, user2 home, user2 away, in possession, attacker, defender, player 1, player 2
        { "clash: user2 changes to away, user1 attacks", KitColour.Red, KitColour.Green, KitColour.Red, KitColour.Blue, MatchBuilder.User1Id, "Red", "Blue", "Red", "Blue" },
        { "clash: user2 changes to away, user2 attacks", KitColour.Red, KitColour.Green, KitColour.Red, KitColour.Blue, MatchBuilder.User2Id, "Blue", "Red", "Red", "Blue" },
        { "no clash: user2 keeps home whatever his away", KitColour.Red, KitColour.Blue, KitColour.Green, KitColour.Red, MatchBuilder.User1Id, "Red", "Green", "Red", "Green" },
        { "user1 keeps home even when it is user2's away", KitColour.Yellow, KitColour.Red, KitColour.White, KitColour.Yellow, MatchBuilder.User2Id, "White", "Yellow", "Yellow", "White" },
        { "players without kits still get entries", KitColour.None, KitColour.None, KitColour.None, KitColour.None, MatchBuilder.User1Id, "Red", "Blue", "Red", "Blue" },
    };

    [Theory]
    [MemberData(nameof(Kits))]
    public void Each_side_wears_its_appearance_kit(string @case, KitColour home1, KitColour away1, KitColour home2, KitColour away2,
        int possession, string attacker, string defender, string player1, string player2)
    {
        using var screen = new CoordinatorScreen();
        var match = new MatchBuilder().Possession(possession).Build();
        match.user1.home_kit_id = home1;
        match.user1.away_kit_id = away1;
        match.user2.home_kit_id = home2;
        match.user2.away_kit_id = away2;
        // Sign-in waits until the kits are set, so that the signed-in player and the match's user1
        // agree on them.
        screen.SignIn(match.user1);

        // In the first row both homes are Red, so user2 changes to his away Blue. User1 has
        // possession, which makes the attacker Red and the defender Blue. The second row changes
        // only the possession: attacker and defender swap, while the scoreboard colours stay with
        // their players.
        var c = screen.Open(match);

        // The tuples are compared inside Assert.True because it accepts a message, and the case
        // text then names the failing row.
        Assert.True((attacker, defender) == (c.AttackerMaterial()!.Name, c.DefenderMaterial()!.Name), @case);
        Assert.Equal((attacker + " faded", defender + " faded"), (c.AttackerMaterialFade()!.Name, c.DefenderMaterialFade()!.Name));
        Assert.Equal((attacker + " arrow", defender + " arrow"), (c.AttackerMaterialArrow()!.Name, c.DefenderMaterialArrow()!.Name));
        AssertScoreboard(c, player1, player2);
    }

    [Fact]
    public void In_the_practice_match_the_computer_wears_the_Blue_entry_and_is_called_P2()
    {
        using var screen = new CoordinatorScreen();
        screen.SignIn(new UserBuilder(MatchBuilder.User1Id).WithKits(KitColour.Orange, KitColour.White).Build());
        // The practice opponent is expected in Blue against an Orange player, although no kit is
        // set for him here.
        var c = screen.Open(Match.PractiseMatch(), practice: true);
        Assert.True(c.IsAttack());

        Assert.Equal(("Orange", "Blue"), (c.AttackerMaterial()!.Name, c.DefenderMaterial()!.Name));
        AssertScoreboard(c, "Orange", "Blue");
        Assert.Equal("P2", c.Player2Name());

        // When the computer attacks, the player defends in his own kit.
        while (!c.EndOfTurn())
        {
            c.AddAttackEvent(c.Position(), 0, PowerupType.None);
        }
        // The player's turn has to be full before this call hands the attack to the computer.
        // Material roles then swap, but the scoreboard still shows the player as Orange.
        c.CalculateAITurn();
        Assert.False(c.IsAttack());
        Assert.Equal(("Blue", "Orange"), (c.AttackerMaterial()!.Name, c.DefenderMaterial()!.Name));
        AssertScoreboard(c, "Orange", "Blue");
    }

    /// <summary>
    /// Compares both players' badge colours and kits with the fixture's entries. It takes player 1
    /// and player 2, not attacker and defender, so the same arguments hold whoever has the ball.
    /// </summary>
    private static void AssertScoreboard(GameController c, string player1, string player2)
    {
        // Enum names come in order of value, so a name's index equals its kit's value while the
        // values run from 0 without gaps. Subtracting 1 gives the list entry: a kit of value 3
        // uses entry 2.
        var p1 = Array.IndexOf(Enum.GetNames<KitColour>(), player1) - 1;
        var p2 = Array.IndexOf(Enum.GetNames<KitColour>(), player2) - 1;
        Assert.Equal(
            (CoordinatorScreen.BackgroundOf(p1), CoordinatorScreen.ForegroundOf(p1), CoordinatorScreen.BackgroundOf(p2), CoordinatorScreen.ForegroundOf(p2)),
            (c.Player1BackgroundColor(), c.Player1ForegroundColor(), c.Player2BackgroundColor(), c.Player2ForegroundColor()));
        // The badges' shirts, drawn with each kit's pattern, come from the same entries as their colours.
        Assert.Equal((Enum.Parse<KitColour>(player1), Enum.Parse<KitColour>(player2)), (c.Player1ShownKit(), c.Player2ShownKit()));
    }
}
