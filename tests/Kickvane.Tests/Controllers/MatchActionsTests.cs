/*
 * Checks cancel, poke, accept, refuse and open as a player triggers them from a match row, and how
 * the screen reports success, refusal and a dead connection. Most tests build two players on the
 * real server, open a list through ListScreen for both the home and the matches scene, tap a row
 * button, then check the logged event, the popup and whether the list changed. The failure tests
 * use a scripted server or a closed port instead and call the matches controller through Run,
 * since their list has no row to tap. With two apps alive, Use must select the right one before a
 * request is made in its name.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Controllers;

/// <summary>The five match actions, the same on the home and the matches screens, against the real server.</summary>
public class MatchActionsTests : IClassFixture<ReferenceServer>
{
    /// <summary>
    /// Shared by the tests of the class; each test makes its own pair of players, so their matches
    /// do not mix.
    /// </summary>
    private readonly ReferenceServer server;

    public MatchActionsTests(ReferenceServer server) => this.server = server;

    private static string Text(string key) => Localized.GetString(key);

    /// <summary>
    /// The expected event parameters differ by scene, "home" or "matches", which lets one test body
    /// serve both.
    /// </summary>
    private static Dictionary<string, string> Page(ListScreen screen) => new() { ["page"] = screen.Page };

    [Theory]
    [MemberData(nameof(ListScreen.Both), MemberType = typeof(ListScreen))]
    public void Choosing_not_to_cancel_or_closing_the_sheet_sends_nothing(string scene)
    {
        using var players = new TwoPlayers(server.BaseUrl);
        var match = players.Of(MatchType.ChallengeSent);
        var screen = ListScreen.Open(players.MeApp, scene, MatchType.ChallengeSent);
        var app = players.MeApp;

        // The second button of a sent challenge is the cancel control. It only raises the sheet;
        // the spinner check below shows that no request has started yet.
        app.Tap(screen.Row(match.id).button2);
        Assert.Equal(Page(screen), app.Event("CANCEL_MATCH").parameters);
        var sheet = app.WaitForPopup();
        Assert.Equal("Cancel Match", sheet.titleText.Value);
        Assert.Equal("Are you sure you want to cancel this match? If you cancel you will earn 0 xp and your opponent will get a victory", sheet.bodyText.Value);
        Assert.Equal(["Don't cancel match", "Yes cancel match"], sheet.Buttons.Select(b => b.LabelText));
        Assert.False(app.Host.SpinnerShown());
        app.Host.TapPopupButton("Don't cancel match");
        app.Until(() => app.Host.Popups().Count == 0, "the sheet to close");

        app.Tap(screen.Row(match.id).button2);
        app.WaitForPopup();
        // A point near the corner of the screen lies outside the sheet, and a tap there must
        // dismiss it just as the "Don't cancel match" button does.
        app.Host.TapAt(new System.Numerics.Vector2(20, 20));
        app.Until(() => app.Host.Popups().Count == 0, "the sheet to close on a tap outside");
        // The event is logged when the row button is tapped, before the player decides, so two
        // dismissed sheets still give two events.
        Assert.Equal(2, app.EventNames.Count(n => n == "CANCEL_MATCH"));
        Assert.True(screen.Screen.canvasGroup!.Interactable);

        app.Use();
        // The server is asked directly, because the list on screen would look the same whether or
        // not a cancel had been sent.
        Assert.Contains(app.Resolve(Match.GetMatchesByType(MatchType.ChallengeSent)).matches, m => m.id == match.id);
    }

    [Theory]
    [MemberData(nameof(ListScreen.Both), MemberType = typeof(ListScreen))]
    public void A_confirmed_cancel_shows_no_alert_and_the_refresh_drops_the_match(string scene)
    {
        using var players = new TwoPlayers(server.BaseUrl);
        var match = players.Of(MatchType.YourTurn);
        var screen = ListScreen.Open(players.MeApp, scene, MatchType.YourTurn);
        var app = players.MeApp;

        app.Tap(screen.Row(match.id).button2);
        app.WaitForPopup();
        app.Host.TapPopupButton("Yes cancel match");
        // Lists looks the match up again on each poll, so the wait ends once the refreshed list no
        // longer holds it.
        screen.WaitForRefresh(() => !screen.Lists(match.id), "the cancelled match to leave the list");
        // Only the closing sheet was up; an alert would stay until tapped.
        app.Until(() => app.Host.Popups().Count == 0, "the sheet to go, with no alert after it");
        Assert.Equal(SceneNames.Home == scene ? typeof(HomeController) : typeof(MatchesController), screen.Screen.GetType());
    }

    [Theory]
    [MemberData(nameof(ListScreen.Both), MemberType = typeof(ListScreen))]
    public void A_poke_is_sent_once_and_a_second_within_two_hours_is_refused_without_a_refresh(string scene)
    {
        using var players = new TwoPlayers(server.BaseUrl);
        var match = players.Of(MatchType.AwaitingTurn);
        var screen = ListScreen.Open(players.MeApp, scene, MatchType.AwaitingTurn);
        var app = players.MeApp;
        // The row object is kept so that later checks can compare identity: getting the same
        // instance back shows that the list was not rebuilt.
        var row = screen.Row(match.id);

        app.Tap(row.button1);
        Assert.Equal(Page(screen), app.Event("POKE_MATCH").parameters);
        var sent = app.WaitForPopup();
        Assert.Equal(("Poke Sent", "Your poke was sent successfully"), (sent.titleText.Value, sent.bodyText.Value));
        app.WaitUntilIdle();
        // A successful poke changes nothing in the list, so the row must survive it as well as the
        // refusal further down.
        Assert.Same(row, screen.Row(match.id));

        app.Host.TapPopupButton("OK");
        app.Until(() => app.Host.Popups().Count == 0, "the alert to close");
        // This second poke follows the first within moments, well inside the two-hour limit, so
        // the server refuses it.
        app.Tap(row.button1);
        var refused = app.WaitForPopup();
        Assert.Equal(("Poke Failed", "You can only send one poke every 2 hours"), (refused.titleText.Value, refused.bodyText.Value));
        app.WaitUntilIdle();
        Assert.Same(row, screen.Row(match.id));
        Assert.True(screen.Screen.canvasGroup!.Interactable);
    }

    [Theory]
    [MemberData(nameof(ListScreen.Both), MemberType = typeof(ListScreen))]
    public void Accepting_a_challenge_whose_turn_is_the_challengers_says_so_and_lists_it_as_awaiting(string scene)
    {
        using var players = new TwoPlayers(server.BaseUrl);
        var match = players.Of(MatchType.ChallengeReceived);
        var screen = ListScreen.Open(players.MeApp, scene, MatchType.ChallengeReceived);
        var app = players.MeApp;

        app.Tap(screen.Row(match.id).button1);
        Assert.Equal(Page(screen), app.Event("ACCEPT_CHALLENGE").parameters);
        var alert = app.WaitForPopup();
        Assert.Equal(Text("matches.acceptchallange.success"), alert.titleText.Value);
        Assert.Equal(Text("matches.acceptchallange.success.body"), alert.bodyText.Value);
        // The refresh runs while the alert is still open; the test never taps OK, yet the match
        // has to leave the list.
        screen.WaitForRefresh(() => !screen.Lists(match.id), "the accepted challenge to leave the list");

        app.Use();
        // Leaving the received list is not enough to prove acceptance, since a refusal does that
        // too. Finding the match among those awaiting a turn tells the two apart.
        Assert.Contains(app.Resolve(Match.GetMatchesByType(MatchType.AwaitingTurn)).matches, m => m.id == match.id);
    }

    [Theory]
    [MemberData(nameof(ListScreen.Both), MemberType = typeof(ListScreen))]
    public void Accepting_a_challenge_whose_opening_run_is_played_opens_the_lists_record_at_once(string scene)
    {
        using var players = new TwoPlayers(server.BaseUrl);
        var match = players.Challenge(fromMe: false);
        players.ThemApp.Use();
        for (var position = 3; position <= 6; position++)
        {
            match.AddAttackEvent(position, 2, PowerupType.None);
        }
        var posted = players.ThemApp.Resolve(match.PostAttack());
        ServerPlayers.Ok(posted.responseCode, posted.errors, "the challenger's run");
        // The list is opened only after the run is posted, so the record it loads already includes
        // it.
        var screen = ListScreen.Open(players.MeApp, scene, MatchType.ChallengeReceived);
        var app = players.MeApp;
        // The record is taken before the tap, because the scene change removes the list it came
        // from.
        var listed = screen.Row(match.id).match!;

        app.Tap(screen.Row(match.id).button1);
        app.WaitForScene(SceneNames.Game);
        // Same compares references: the game must receive the very object the list held, not
        // another record with an equal id.
        Assert.Same(listed, SelectedMatch.Find()!.selectedMatch);
        Assert.Equal(Page(screen), app.Event("OPEN_MATCH").parameters);
    }

    [Theory]
    [MemberData(nameof(ListScreen.Both), MemberType = typeof(ListScreen))]
    public void Refusing_a_challenge_says_so_and_the_refresh_drops_it(string scene)
    {
        using var players = new TwoPlayers(server.BaseUrl);
        var match = players.Of(MatchType.ChallengeReceived);
        var screen = ListScreen.Open(players.MeApp, scene, MatchType.ChallengeReceived);
        var app = players.MeApp;

        app.Tap(screen.Row(match.id).button2);
        Assert.Equal(Page(screen), app.Event("REFUSE_CHALLENGE").parameters);
        var alert = app.WaitForPopup();
        Assert.Equal(Text("matches.refusechallenge.success"), alert.titleText.Value);
        Assert.Equal(Text("matches.refusechallenge.success.body"), alert.bodyText.Value);
        screen.WaitForRefresh(() => !screen.Lists(match.id), "the refused challenge to leave the list");
    }

    [Theory]
    [MemberData(nameof(ListScreen.Both), MemberType = typeof(ListScreen))]
    public void Answering_a_challenge_already_withdrawn_shows_the_servers_reason_and_keeps_the_list(string scene)
    {
        using var players = new TwoPlayers(server.BaseUrl);
        // Two challenges are needed, one to accept and one to refuse, because each is answered
        // once in the loop below.
        var accepted = players.Of(MatchType.ChallengeReceived);
        var refused = players.Of(MatchType.ChallengeReceived);
        var screen = ListScreen.Open(players.MeApp, scene, MatchType.ChallengeReceived);
        var app = players.MeApp;
        // He withdraws both after my list has loaded, so my screen still shows rows for matches
        // that are gone. Doing this earlier would leave no row to tap. Row switches back to my app
        // before the next tap.
        players.ThemApp.Use();
        players.ThemApp.Resolve(accepted.Cancel());
        players.ThemApp.Resolve(refused.Cancel());

        foreach (var (match, button, title) in new[] { (accepted, 1, "matches.acceptchallenge.failed"), (refused, 2, "matches.refusechallenge.failed") })
        {
            var row = screen.Row(match.id);
            app.Tap(button == 1 ? row.button1 : row.button2);
            var alert = app.WaitForPopup();
            Assert.Equal(Text(title), alert.titleText.Value);
            // Ending in a newline but not being just a newline means that at least some reason
            // text stands before it, whatever its wording.
            Assert.EndsWith("\n", alert.bodyText.Value);
            Assert.NotEqual("\n", alert.bodyText.Value);
            app.WaitUntilIdle();
            // A failed answer must not drop the row, even though the match is no longer open on
            // the server.
            Assert.True(screen.Lists(match.id));
            app.Host.TapPopupButton("OK");
            app.Until(() => app.Host.Popups().Count == 0, "the alert to close");
        }
    }

    /// <summary>
    /// Each entry is action, title and reason. A title with a dot is a localization key, one
    /// without is the literal text. An empty reason marks the case where the alert shows fixed poke
    /// wording instead of the server's reasons.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "cancel", "Cancel Failed", "match.notfound" },
        { "poke", "Poke Failed", "match.notfound" },
        { "poke404", "Poke Failed", "" },
        { "accept", "matches.acceptchallenge.failed", "match.notfound" },
        { "refuse", "matches.refusechallenge.failed", "match.notfound" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_action_shows_its_title_over_the_reasons(string action, string title, string reason)
    {
        var status = action == "poke404" ? 404 : 500;
        // The list the screen opens on is empty and loads; every action on match 1 is refused.
        using var scripted = new ScriptedHttpServer().Respond(r => r.Path == "matches/1"
            ? ScriptedReply.Json(200, """{"matches":[]}""")
            : ScriptedReply.Json(status, $$"""{"errors":["{{(reason == "" ? "poke.toosoon" : reason)}}"]}"""));
        // Every reply is scripted, so signing in takes a locally built player and needs no sign-up
        // call.
        using var app = new ScreenApp(scripted.BaseUrl);
        app.SignIn(new UserBuilder(1).Build());
        var screen = ListScreen.Open(app, SceneNames.Matches, MatchType.AwaitingTurn);
        var controller = app.Single<MatchesController>();
        var match = new MatchBuilder().Build();
        Assert.Empty(app.Host.Popups());

        Run(app, controller, action, match);
        // The list's own refreshes fail here too, and their alerts may come before or after the action's.
        var expected = title.Contains('.') ? Text(title) : title;
        // Popups are searched by title because a failed refresh can raise an alert of its own. For
        // example, "matches.refusechallenge.failed" is first turned into its localized text, while
        // "Poke Failed" is compared as it stands.
        app.Until(() => app.Host.Popups().Any(p => p.titleText.Value == expected), $"the \"{expected}\" alert");
        app.Host.SettlePopups();
        var alert = app.Host.Popups().Last(p => p.titleText.Value == expected);
        // For "poke404" the server replies 404 with "poke.toosoon" and the alert shows the
        // two-hour sentence without a line break. The other cases reply 500 with "match.notfound"
        // and show that key's text plus a newline.
        Assert.Equal(reason == "" ? "You can only send one poke every 2 hours" : Text(reason) + "\n", alert.bodyText.Value);
        app.WaitUntilIdle();
        Assert.True(screen.Screen.canvasGroup!.Interactable);
    }

    [Theory]
    [InlineData("cancel", "Cancel Failed")]
    [InlineData("poke", "Poke Failed")]
    [InlineData("accept", "matches.acceptchallenge.failed")]
    [InlineData("refuse", "matches.refusechallenge.failed")]
    public void An_action_that_cannot_reach_the_server_shows_its_title_over_the_error(string action, string title)
    {
        using var app = new ScreenApp(ClosedPort.BaseUrl());
        app.SignIn(new UserBuilder(1).Build());
        app.Open(SceneNames.Matches);
        var controller = app.Single<MatchesController>();
        // The list's own load cannot reach the server either: whatever it shows is closed before the action starts.
        app.WaitUntilIdle("the list's load to fail");
        app.Host.SettlePopups();
        // Alerts are closed one at a time. The count is taken before the tap, so with two open the
        // wait lasts until fewer than two remain, and the loop then handles the next.
        while (app.Host.Popups().Count > 0)
        {
            var open = app.Host.Popups().Count;
            app.Host.TapPopupButton("OK");
            app.Until(() => app.Host.Popups().Count < open, "the list's alert to close");
        }

        Run(app, controller, action, new MatchBuilder().Build());
        // A refresh after the failed action may fail in turn and put its alert on top: find the action's own.
        var expected = title.Contains('.') ? Text(title) : title;
        app.Until(() => app.Host.Popups().Any(p => p.titleText.Value == expected), $"the \"{expected}\" alert");
        app.Host.SettlePopups();
        var alert = app.Host.Popups().Last(p => p.titleText.Value == expected);
        // The error wording is left open here; the alert only has to say something.
        Assert.NotEqual("", alert.bodyText.Value);
        app.WaitUntilIdle();
        Assert.True(controller.canvasGroup!.Interactable);
    }

    /// <summary>
    /// Starts an action directly on the controller, without a row. It returns before the reply
    /// arrives, so callers wait for the alert themselves.
    /// </summary>
    private static void Run(ScreenApp app, MatchesController controller, string action, Match match)
    {
        switch (action)
        {
            case "cancel":
                controller.CancelMatch(match);
                // Cancel is the one action with a confirmation, so nothing is sent until the sheet
                // has appeared and its "Yes" button is tapped.
                app.WaitForPopup("the cancel sheet");
                app.Host.TapPopupButton("Yes cancel match");
                break;
            case "accept":
                controller.AcceptChallenge(match);
                break;
            case "refuse":
                controller.RefuseChallenge(match);
                break;
            // Covers both "poke" and "poke404", which make the same call and differ only in what
            // the scripted server answers.
            default:
                controller.PokeMatch(match);
                break;
        }
    }
}
