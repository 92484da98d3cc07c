/*
 * Plays online matches through two headless screens that talk to one game server, and checks that
 * what is posted, confirmed and shown agrees on both sides. Each test signs up its own two players
 * in the constructor. In the first test Alice's run must reach the server before Bo opens the
 * match, because his defence answers the moves she posted. Waits that need a server reply go
 * through Until, which bounds the reply by time and the rest by frames.
 */
using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Controllers;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Presentation;

/// <summary>
/// The match screen online, against the real game server on loopback: two players, each on a client of his
/// own, play through the screen's buttons while the presentation posts through the coordinator.
/// </summary>
public class PresentationOnlineTests : IClassFixture<ReferenceServer>, IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the screens and players are fresh
    /// each time while the server is shared by the class.
    /// </summary>
    private readonly PresentationScreen alice;
    private readonly PresentationScreen bo;
    private readonly User a;
    private readonly User b;

    public PresentationOnlineTests(ReferenceServer server)
    {
        alice = new PresentationScreen(hostname: server.BaseUrl);
        bo = new PresentationScreen(hostname: server.BaseUrl);
        a = SignUp(alice, "Alice", "Ng");
        b = SignUp(bo, "Bo", "Lindqvist");
    }

    public void Dispose()
    {
        alice.Dispose();
        bo.Dispose();
    }

    [Fact]
    public void A_run_is_posted_from_the_screen_and_each_answer_to_it_is_sent_and_confirmed_before_the_next_is_asked()
    {
        var matchId = StartMatch();
        alice.Open(YourTurn(alice, matchId));
        var spinnerSeen = false;
        // The condition also plays: it is evaluated again as frames pass and taps the middle
        // choice whenever it is offered. Alice therefore plays 1 throughout her run, which is what
        // Bo's guesses are measured against.
        alice.Until(
            () =>
            {
                // The spinner is up for part of the wait, so a sighting is kept once it has been
                // made.
                spinnerSeen |= alice.Host.SpinnerShown();
                if (alice.ChoiceOnOffer(1) is not null)
                {
                    alice.Host.Tap("Choice1");
                }
                return alice.SceneName == SceneNames.Home;
            },
            "the run to be posted",
            6000);
        Assert.True(spinnerSeen, "the spinner covers the screen while the run is posted");
        Assert.Equal(1, alice.Events.Count(e => e == "ATTACK_COMPLETE"));

        // Bo guesses wrong at 3 and right at 4, where he wins the ball.
        bo.Open(YourTurn(bo, matchId));
        // Alice played 1 each time, so guess 0 misses and guess 1 wins the ball.
        int[] guesses = [0, 1];
        var answered = 0;
        var defend = bo.Presenter.DefendMachine;
        bo.Until(
            () =>
            {
                if (bo.Hud.Mode == ChoiceMode.Defend && bo.ChoiceOnOffer(0) is not null)
                {
                    // Checked before the tap: no confirmation at the first question, one at the
                    // second. A question asked before the last answer was confirmed would fail
                    // here.
                    Assert.Equal(answered, defend.ReceivedEvents.Count(e => e == GameController.DefendEventSentSuccessEvent));
                    Assert.Equal(3 + answered, bo.Controller.Position());
                    bo.Host.Tap($"Choice{guesses[answered++]}");
                }
                return bo.Hud.Mode == ChoiceMode.Attack && bo.ChoicesOnOffer;
            },
            "Bo to win the ball",
            6000);

        Assert.Equal(2, answered);
        // Filtering on the prefix keeps other machine events out, while any further event starting
        // with "Defend" would break the match of exactly two.
        Assert.Equal([GameController.DefendEventSentSuccessEvent, GameController.DefendEventSentSuccessEvent], defend.ReceivedEvents.Where(e => e.StartsWith("Defend")));
        Assert.Equal(2, bo.Events.Count(e => e == "DEFEND_COMPLETE"));
        Assert.True(bo.Controller.IsAttack());
        // Won at stored 4: with the ball, Bo (user2) runs the other way, so it lies at 2 on his screen.
        Assert.Equal(2, bo.Controller.Position());
        Assert.Contains("TACKLE!", bo.Hud.BannerLog);
        Assert.Empty(bo.Host.Popups());
    }

    [Fact]
    public void From_the_full_time_view_Add_friend_adds_the_opponent_and_Rematch_opens_a_new_match_against_him()
    {
        // This match is built in memory with a complete status, so the screen goes to full time
        // without play. Its users are the signed-up ones, because adding a friend and asking for a
        // rematch need players the server knows.
        var finished = new Match
        {
            id = 9999,
            user1 = a,
            user2 = b,
            user_possession_id = a.id,
            status = "Complete",
            user1_score = 1,
            MatchStates = [new MatchState { id = 1, ordering = 31, possession_user_id = a.id, position = 6, possession_choice = 0, tackle_choice = 2 }],
        };
        alice.Open(finished);
        alice.Host.StepUntil(() => alice.AtFullTime, 400, "the full-time view");

        // F, the key shown on the button, adds him as a tap would.
        alice.Host.Key(InputKey.F);
        alice.Until(() => alice.Host.Popups().Count > 0, "the friend to be added");
        Assert.Equal(Localized.GetString("addfriend.success"), alice.Host.TopPopup().titleText.Value);
        alice.Host.SettlePopups();
        alice.Host.TapPopupButton("OK");
        alice.Host.StepUntil(() => alice.Host.Popups().Count == 0, 120, "the alert to close");

        alice.Host.Tap("RematchButton");
        // The order matters: Controller asserts that exactly one exists, so it is read only after
        // the full-time view has gone and no scene load is pending.
        alice.Until(() => !alice.AtFullTime && alice.Engine.PendingSceneLoad is null && alice.Controller.match.id != finished.id, "the rematch to open");
        var rematch = alice.Controller.match;
        // The player who asks for the rematch becomes user1.
        Assert.Equal((a.id, b.id), (rematch.user1.id, rematch.user2.id));
        Assert.False(rematch.IsFullTime());
        Assert.Contains("REMATCH", alice.Events);
        Assert.Contains("ADD_FRIEND", alice.Events);
    }

    private static User SignUp(PresentationScreen client, string first, string last)
    {
        var player = ServerPlayers.SignUp(client, first, last);
        // The wait loops here tap choices without clearing tutorial overlays, so the player is
        // marked as having seen the tutorial.
        player.hasSeenTutorial = true;
        return player;
    }

    /// <summary>Alice challenges Bo and Bo accepts: Alice is user1 with the ball and the turn.</summary>
    private int StartMatch() => ServerMatches.Start(alice, bo, b);

    /// <summary>
    /// Finds the match in the client's own your-turn list, so it has to be that player's turn when
    /// this is called: Alice's at the start, Bo's once her run is posted.
    /// </summary>
    private static Match YourTurn(PresentationScreen client, int matchId) => ServerMatches.FromList(client, MatchType.YourTurn, matchId);
}
