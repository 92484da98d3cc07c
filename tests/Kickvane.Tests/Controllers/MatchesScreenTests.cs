/*
 * Checks the matches screen itself: which title, buttons and row behaviour each list kind gets,
 * and what appears when the list is empty, fails to load or has no kind chosen. The kind reaches
 * the screen through the SelectedMatchType carrier, which must be set before the scene opens;
 * ListScreen.Open does that and waits for the load. Real matches come from TwoPlayers on the
 * shared server, while failures come from a scripted server or a closed port.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Controllers;

public class MatchesScreenTests : IClassFixture<ReferenceServer>
{
    /// <summary>
    /// Used by the tests that need real matches or a real empty list; the failure tests bring their
    /// own endpoint.
    /// </summary>
    private readonly ReferenceServer server;

    public MatchesScreenTests(ReferenceServer server) => this.server = server;

    /// <summary>
    /// The finished list is the odd one out: it keeps the scene's general title, and its rows
    /// neither open nor offer a button. Only the player's own turn makes a row open the game.
    /// </summary>
    public static TheoryData<MatchType, string, bool, bool, bool> Kinds => new()
    {
        // kind, title, row opens, first button, second button
        { MatchType.YourTurn, "YOUR TURN", true, false, true },
        { MatchType.AwaitingTurn, "AWAITING TURN", false, true, true },
        { MatchType.ChallengeSent, "CHALLENGE SENT", false, true, true },
        { MatchType.ChallengeReceived, "CHALLENGE RECEIVED", false, true, true },
        { MatchType.Complete, MatchesScene.SceneTitle, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_list_kind_shows_its_title_and_the_actions_that_suit_it(MatchType type, string title, bool opens, bool first, bool second)
    {
        using var players = new TwoPlayers(server.BaseUrl);
        var match = players.Of(type);
        var screen = ListScreen.Open(players.MeApp, SceneNames.Matches, type);
        var app = players.MeApp;

        var view = app.Event("PAGEVIEW");
        Assert.Equal(new Dictionary<string, string> { ["page"] = "matches", ["type"] = type.ToString() }, view.parameters);
        var controller = app.Single<MatchesController>();
        Assert.Equal(title, controller.matchGroup.title.Value);
        var row = screen.Row(match.id);
        Assert.Equal(first, row.button1.Active);
        Assert.Equal(second, row.button2.Active);
        // Whether a row opens is decided by whether it receives taps at all, so this flag must
        // agree with the outcome of the tap below.
        Assert.Equal(opens, row.Row.RaycastTarget);
        if (type == MatchType.ChallengeReceived)
        {
            Assert.Equal("OK", row.button1.LabelText);
            Assert.Equal(new Colour(0, 0.5f, 0, 1), row.button1.Colour);
        }

        // The tap lands on the name inside the row, showing that the row reacts to a touch on its
        // content too.
        app.Tap(row.user_name);
        if (opens)
        {
            app.WaitForScene(SceneNames.Game);
            Assert.Equal(match.id, SelectedMatch.Find()!.selectedMatch!.id);
        }
        else
        {
            // Absence cannot be waited for, so the app runs a few steps to give a wrong scene
            // change time to show.
            app.Host.Step(3);
            Assert.Equal(SceneNames.Matches, app.SceneName);
        }
    }

    [Fact]
    public void An_empty_list_shows_a_group_without_rows_and_says_so()
    {
        using var players = new TwoPlayers(server.BaseUrl);
        var screen = ListScreen.Open(players.MeApp, SceneNames.Matches, MatchType.AwaitingTurn);
        Assert.Empty(screen.Rows);
        Assert.True(players.MeApp.Single<MatchesController>().emptyNote!.Active);
    }

    [Fact]
    public void Without_a_list_kind_carrier_nothing_is_logged_or_fetched()
    {
        using var scripted = new ScriptedHttpServer();
        using var app = new ScreenApp(scripted.BaseUrl);
        app.SignIn(new UserBuilder(1).Build());
        // The scene is opened directly because ListScreen.Open would create the carrier whose
        // absence is being tested.
        app.Open(SceneNames.Matches);
        app.Host.Step(5);
        Assert.Empty(app.Analytics.Events);
        Assert.Empty(scripted.Requests);
        Assert.False(app.Host.SpinnerShown());

        app.Tap("HomeButton");
        // The page view is suppressed without a kind, but the home button still logs, with the
        // page as its only parameter.
        Assert.Equal(new Dictionary<string, string> { ["page"] = "matches" }, app.Event("HOME_PRESSED").parameters);
    }

    [Fact]
    public void A_list_answered_500_shows_the_response_code_not_the_reasons_and_keeps_the_rows()
    {
        var good = WireJson.Write(new MatchesResponse { responseCode = 200, matches = [new MatchBuilder().Build()] });
        // Every request gets this one-match list, so the first load succeeds and leaves a row that
        // the later failure could lose.
        using var scripted = new ScriptedHttpServer().Always(200, good);
        using var app = new ScreenApp(scripted.BaseUrl);
        app.SignIn(new UserBuilder(1).Build());
        var screen = ListScreen.Open(app, SceneNames.Matches, MatchType.AwaitingTurn);
        Assert.Single(screen.Rows);

        // The replies switch to 500 only after the first load. The alert then reads "response
        // code: 500" and leaves out "match.notfound", unlike the alerts for match actions.
        scripted.Always(500, """{"errors":["match.notfound"]}""");
        app.Single<MatchesController>().RefreshMatchList();
        var alert = app.WaitForPopup();
        Assert.Equal(Localized.GetString("getmatches.failed"), alert.titleText.Value);
        Assert.Equal("response code: 500", alert.bodyText.Value);
        app.WaitUntilIdle();
        // A failed refresh must leave the earlier row in place instead of clearing the list.
        Assert.Single(screen.Rows);
    }

    [Fact]
    public void A_list_call_that_cannot_reach_the_server_shows_its_error()
    {
        using var app = new ScreenApp(ClosedPort.BaseUrl());
        app.SignIn(new UserBuilder(1).Build());
        // The carrier has to be set before the scene opens; without it the screen would fetch
        // nothing and no alert would come.
        SelectedMatchType.FindOrCreate().matchType = MatchType.Complete;
        app.Open(SceneNames.Matches);
        var alert = app.WaitForPopup();
        Assert.Equal(Localized.GetString("getmatches.failed"), alert.titleText.Value);
        Assert.NotEqual("", alert.bodyText.Value);
        app.WaitUntilIdle();
        // The failure must also unlock the screen, or the player could not leave it.
        Assert.True(app.Single<MatchesController>().canvasGroup!.Interactable);
    }

    [Fact]
    public void The_home_control_logs_its_event_and_goes_home()
    {
        using var players = new TwoPlayers(server.BaseUrl);
        // Opened for its side effects alone: it sets the kind and waits for the load, so the tap
        // does not meet a busy screen.
        ListScreen.Open(players.MeApp, SceneNames.Matches, MatchType.Complete);
        players.MeApp.Tap("HomeButton");
        Assert.Equal("matches", players.MeApp.Event("HOME_PRESSED").parameters["page"]);
        players.MeApp.WaitForScene(SceneNames.Home);
    }
}
