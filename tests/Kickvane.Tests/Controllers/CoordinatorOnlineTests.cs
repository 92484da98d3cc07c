/*
 * Drives two headless clients through matches on a real server and checks what the coordinator
 * shows, stores and reports after each call. The constructor signs up one player per client,
 * StartMatch pairs them, and each test then opens the match from a player's own list and calls the
 * coordinator as the screen would. Replies arrive only while frames are stepped, so a check on the
 * spinner or the controls straight after a call sees the state in flight, and later checks wait
 * through Until or Popup. Both clients live in one process, and the client in use has to be made
 * current before the game's static calls.
 */
using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;
using static Kickvane.Tests.Controllers.ServerMatches;
using static Kickvane.Tests.TestSupport.ServerPlayers;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Controllers;

/// <summary>
/// The coordinator's server flows against the real game server on loopback: two players, each signed in on a
/// client of his own through the real calls, in a match that one challenged and the other accepted.
/// </summary>
public class CoordinatorOnlineTests : IClassFixture<ReferenceServer>, IDisposable
{
    private readonly CoordinatorScreen alice;
    private readonly CoordinatorScreen bo;
    private readonly User a;
    private readonly User b;

    public CoordinatorOnlineTests(ReferenceServer server)
    {
        alice = new CoordinatorScreen(server.BaseUrl);
        bo = new CoordinatorScreen(server.BaseUrl);
        a = SignUp(alice, "Alice", "Ng");
        b = SignUp(bo, "Bo", "Lindqvist");
    }

    public void Dispose()
    {
        alice.Dispose();
        bo.Dispose();
    }

    /// <summary>Alice challenges Bo and Bo accepts: Alice is user1 with the ball and the turn.</summary>
    private int StartMatch() => ServerMatches.Start(alice, bo, b);

    private static Match YourTurn(CoordinatorScreen client, int matchId) => FromList(client, MatchType.YourTurn, matchId);

    /// <summary>Plays the whole run from the ball's position with the same choice everywhere, as a presentation would.</summary>
    private static void PlayRun(GameController c, int choice)
    {
        // The count forces at least one event, even if EndOfTurn already holds before the run
        // begins, and bounds the loop if it never comes to hold.
        var added = 0;
        while (!c.EndOfTurn() || added == 0)
        {
            Assert.True(c.AddAttackEvent(c.Position(), choice, PowerupType.None));
            Assert.True(++added <= 7, "a run never needs more than seven events");
        }
    }

    [Fact]
    public void A_whole_match_is_played_through_the_coordinator_from_kick_off_to_the_full_time_panel()
    {
        var matchId = StartMatch();
        var screens = new Dictionary<int, CoordinatorScreen> { [a.id] = alice, [b.id] = bo };
        var answersSent = new Dictionary<int, int> { [a.id] = 0, [b.id] = 0 };
        var runsPosted = new Dictionary<int, int> { [a.id] = 0, [b.id] = 0 };
        GameController? fullTime = null;
        var turnOf = a.id;

        // The limit of 40 turns ends a match that never finishes; the null check after the loop
        // then fails the test.
        for (var turn = 0; turn < 40 && fullTime is null; turn++)
        {
            var screen = screens[turnOf];
            var c = screen.Open(YourTurn(screen, matchId));
            // Both flags are raised by hand so that the first accepted answer of the turn can be
            // seen to clear them.
            screen.Carrier!.practise = true;
            screen.Carrier.tutorial = true;

            while (!c.IsAttack() && !c.IsFullTime())
            {
                var position = c.Position();
                var attackChoice = c.AttackChoiceAtPosition(position);
                Assert.InRange(attackChoice, 0, 2);
                // Every fifth answer, counted over both players, matches the attacker's choice:
                // those sent when the total stands at 4, 9, 14 and so on. The others are one
                // choice off, wrapping from 2 to 0.
                var guess = (answersSent[a.id] + answersSent[b.id]) % 5 == 4;
                var before = c.match;
                var successes = screen.Defend.ReceivedEvents.Count;

                c.PostDefendToServer(position, guess ? attackChoice : (attackChoice + 1) % 3, PowerupType.None);
                Assert.True(screen.Host.SpinnerShown());
                // A popup ends the wait as well, so a refused answer fails at the next check
                // instead of using up the time budget.
                screen.Until(() => screen.Defend.ReceivedEvents.Count > successes || screen.Host.Popups().Count > 0, "the answer to be accepted");

                Assert.Empty(screen.Host.Popups());
                // The whole list is compared, so a different event, or a second success for the
                // same answer, fails here too.
                Assert.Equal([.. Enumerable.Repeat(GameController.DefendEventSentSuccessEvent, successes + 1)], screen.Defend.ReceivedEvents);
                Assert.False(screen.Host.SpinnerShown());
                // The reply brings a new match object, and the coordinator and the carrier must
                // both hold that one; otherwise a reopened screen would show the state before the
                // answer.
                Assert.NotSame(before, c.match);
                Assert.Same(c.match, screen.Carrier.selectedMatch);
                Assert.False(screen.Carrier.practise || screen.Carrier.tutorial, "a reply's match clears the carrier's flags");
                answersSent[turnOf]++;
            }

            if (c.IsFullTime())
            {
                fullTime = c;
                break;
            }

            // Turns alternate, so Alice's runs take choice 0 and Bo's take 1: on turn 4, with two
            // of her runs posted, (4 + 2) % 3 = 0.
            PlayRun(c, (turn + runsPosted[turnOf]) % 3);
            c.PostAttackToServer();
            screen.Until(() => screen.SceneName == SceneNames.Home, "the posted run to take the player home");
            Assert.Empty(screen.Host.Popups());
            runsPosted[turnOf]++;
            turnOf = turnOf == a.id ? b.id : a.id;
        }

        Assert.NotNull(fullTime);
        // The loop breaks before the turn is handed over, so turnOf still names the player whose
        // screen reached full time.
        var finisher = screens[turnOf];
        Assert.Equal(SceneNames.Game, finisher.SceneName);
        Assert.True(runsPosted[a.id] >= 4 && runsPosted[b.id] >= 4, "full time comes only after the thirtieth event");
        foreach (var (id, screen) in screens)
        {
            Assert.Equal(runsPosted[id], screen.EventNames.Count(n => n == "ATTACK_COMPLETE"));
            Assert.Equal(answersSent[id], screen.EventNames.Count(n => n == "DEFEND_COMPLETE"));
            Assert.All(screen.Analytics.Events.Where(e => e.name == "PAGEVIEW"), e => Assert.Equal("game", e.parameters["page"]));
        }

        // LoadCurrentUser below is a static call, so the finisher's engine has to be the current
        // one.
        finisher.Use();
        fullTime.UpdateFullTime();
        finisher.Host.Step();
        // The scene's list starts with a LeftOver entry, so a single child also shows that
        // UpdateFullTime replaced what was there.
        var row = Assert.Single(finisher.Host.Find("FullTimeList").Children).GetComponent<MatchItem>()!;
        // The names are an initial, a dot and at most three letters of the surname: Lindqvist
        // becomes B.Lin, while Ng stays whole.
        Assert.Equal(($"{fullTime.match.user1_score} - {fullTime.match.user2_score}", "A.Ng", "B.Lin"),
            (row.scoreboard!.Value, row.user1_name!.Value, row.user2_name!.Value));
        // Both accounts started with no experience, so the award the server added is all the finisher has.
        Assert.Equal(fullTime.GetTotalXp(), User.LoadCurrentUser()!.xp);
        // With the award as the only experience, the state before the match is level 0 with 0
        // points.
        Assert.Equal((0, 0), (fullTime.GetPreviousLevel(), fullTime.GetXpForPreviousLevel()));

        fullTime.EndMatch();
        Assert.False(fullTime.fullTimeControls!.Interactable);
        finisher.Until(() => finisher.SceneName == SceneNames.Home, "the end of the match to take the player home");
        var end = finisher.Analytics.Events[^1];
        Assert.Equal(("END_MATCH", "game"), (end.name, end.parameters["page"]));
    }

    [Fact]
    public void An_answer_where_no_event_waits_shows_Defend_Failed_whose_Retry_asks_again_and_Main_Menu_goes_home()
    {
        var matchId = StartMatch();
        var run = alice.Open(YourTurn(alice, matchId));
        PlayRun(run, 2);
        run.PostAttackToServer();
        alice.Until(() => alice.SceneName == SceneNames.Home, "the run to be posted");
        var c = bo.Open(YourTurn(bo, matchId));
        var match = c.match;
        // On screen the side with the ball always runs toward 6: Alice's run lies at 3 to 6, nothing at 1.
        Assert.Equal(-1, c.AttackChoiceAtPosition(1));

        // The first pass posts the answer directly and the second repeats it through Retry; both
        // must end in the same sheet, and each adds one DEFEND_COMPLETE although the answer
        // failed.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            if (attempt == 1)
            {
                c.PostDefendToServer(1, 0, PowerupType.None);
            }
            else
            {
                bo.TapPopupButton(GameController.RetryText);
            }
            var sheet = bo.Popup();
            Assert.Equal((GameController.DefendFailedTitle, "Could not find valid move in match"), (sheet.titleText.Value, sheet.bodyText.Value));
            Assert.Equal([GameController.RetryText, GameController.MainMenuText], CoordinatorScreen.ButtonLabels(sheet));
            Assert.False(bo.Host.SpinnerShown());
            Assert.Equal(attempt, bo.EventNames.Count(n => n == "DEFEND_COMPLETE"));
        }

        Assert.Empty(bo.Defend.ReceivedEvents);
        Assert.Same(match, c.match);
        // A tackle_choice of -1 marks an event nobody has answered, so the failed attempts left no
        // trace in the local match.
        Assert.All(match.MatchStates, e => Assert.Equal(-1, e.tackle_choice));
        bo.TapPopupButton(GameController.MainMenuText);
        bo.Until(() => bo.SceneName == SceneNames.Home, "Main Menu to go home");
        // Read from Bo's list again, the match still has all four events of Alice's run, at 3, 4,
        // 5 and 6, waiting for an answer.
        Assert.Equal(4, YourTurn(bo, matchId).MatchStates.Count(e => e.tackle_choice == -1));
    }

    [Fact]
    public void A_run_the_server_refuses_shows_the_attack_failed_sheet_with_the_servers_reasons_and_changes_nothing()
    {
        var matchId = StartMatch();
        var c = alice.Open(YourTurn(alice, matchId));
        // One event does not finish the run, which is what makes the server refuse it.
        c.AddAttackEvent(c.Position(), 0, PowerupType.None);

        c.PostAttackToServer();

        var sheet = alice.Popup();
        Assert.Equal(Localized.GetString("match.attack.failed"), sheet.titleText.Value);
        // Guards the check above: if a missing text came back as its own key, comparing two
        // lookups would pass without any real title.
        Assert.NotEqual("match.attack.failed", sheet.titleText.Value);
        Assert.Equal(Localized.GetString("attack.incompleterun") + "\n", sheet.bodyText.Value);
        Assert.Equal([GameController.RetryText, GameController.MainMenuText], CoordinatorScreen.ButtonLabels(sheet));
        Assert.False(alice.Host.SpinnerShown());
        Assert.Equal(SceneNames.Game, alice.SceneName);
        var kept = Assert.Single(c.match.MatchStates);
        // The event stays in the local match with id 0, as it was before the post, so Retry still
        // has a run to send.
        Assert.Equal(0, kept.id);

        alice.TapPopupButton(GameController.MainMenuText);
        alice.Until(() => alice.SceneName == SceneNames.Home, "Main Menu to go home");
        Assert.Empty(YourTurn(alice, matchId).MatchStates);
    }

    [Fact]
    public void A_rematch_by_user2_challenges_user1_and_opens_the_new_match()
    {
        var matchId = StartMatch();
        // Alice has the turn, so the match is in Bo's awaiting list and not among his own turns.
        var c = bo.Open(FromList(bo, MatchType.AwaitingTurn, matchId));
        Assert.Equal(b.id, c.match.user2.id);

        c.Rematch();

        Assert.False(c.fullTimeControls!.Interactable);
        // The old coordinator stays findable until the scene is replaced, so the wait compares
        // references and accepts only a different one.
        bo.Until(() => bo.Engine.FindComponents<GameController>().SingleOrDefault() is { } now && !ReferenceEquals(now, c), "the new match screen");
        var reopened = bo.Controller;
        Assert.NotEqual(matchId, reopened.match.id);
        // The challenger becomes user1, so the sides swap: Bo was user2 in the first match and is
        // user1 in the rematch.
        Assert.Equal((b.id, a.id), (reopened.match.user1.id, reopened.match.user2.id));
        Assert.Same(reopened.match, bo.Carrier!.selectedMatch);
        Assert.False(bo.Carrier.practise || bo.Carrier.tutorial);
        Assert.Contains(bo.Analytics.Events, e => e.name == "REMATCH" && e.parameters["page"] == "game");
        Assert.Empty(bo.Host.Popups());
    }

    [Fact]
    public void Add_friend_adds_the_opponent_and_a_second_time_shows_the_servers_refusal()
    {
        var matchId = StartMatch();
        // Bo opens the match as his own list gives it: the server shows a player's address to his opponents.
        var c = bo.Open(FromList(bo, MatchType.AwaitingTurn, matchId));
        Assert.Equal(a.email, c.match.user1.email);

        c.AddFriend();
        // The controls stay locked while the call is in flight, which keeps a second tap from
        // sending it twice; they open again whichever way the server answers.
        Assert.False(c.fullTimeControls!.Interactable);
        Assert.True(bo.Host.SpinnerShown());
        var added = bo.Popup();

        Assert.Equal((Localized.GetString("addfriend.success"), Localized.GetString("addfriend.successmessage")), (added.titleText.Value, added.bodyText.Value));
        Assert.True(c.fullTimeControls.Interactable);
        Assert.False(bo.Host.SpinnerShown());
        var friends = bo.Resolve(User.LoadCurrentUser()!.GetFriends());
        Assert.Contains(friends.friends, f => f.id == a.id);

        // The first alert must be closed before the second call, because Popup returns as soon as
        // any popup is open and would hand back the old one.
        bo.TapPopupButton(added.Buttons[0].LabelText);
        c.AddFriend();
        var refused = bo.Popup();
        Assert.Equal((Localized.GetString("addfriend.failed"), Localized.GetString("addfriend.alreadyfriends") + "\n"), (refused.titleText.Value, refused.bodyText.Value));
        Assert.True(c.fullTimeControls.Interactable);
        // The event is recorded for each attempt, the refused one included.
        Assert.Equal(2, bo.Analytics.Events.Count(e => e.name == "ADD_FRIEND" && e.parameters["page"] == "game"));
    }
}
