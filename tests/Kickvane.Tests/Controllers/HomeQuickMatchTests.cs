/*
 * Taps quick match on the home screen and checks the alert it raises and what closing that alert
 * does. Tests that need real pairing start a ReferenceServer, give each player a ScreenApp through
 * Player, and dispose the server in a finally block. The two failure tests do without it, using a
 * closed port or a scripted refusal. The tests share QuickMatch for the tap and the wait for the
 * alert.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

/// <summary>Quick match from the home screen, each case on a server of its own so no other open match is joined.</summary>
public class HomeQuickMatchTests
{
    /// <summary>
    /// Expected texts are looked up by key, so a change of wording does not break the tests.
    /// </summary>
    private static string Text(string key) => Localized.GetString(key);

    /// <summary>
    /// Starts the server by hand, since xUnit calls InitializeAsync only on fixtures and test
    /// classes it creates itself. The caller must dispose the server.
    /// </summary>
    private static async Task<ReferenceServer> Server()
    {
        var server = new ReferenceServer();
        await server.InitializeAsync();
        return server;
    }

    /// <summary>
    /// Sign-up comes before the home screen opens, because that screen needs a signed-in player to
    /// draw. The caller disposes the app.
    /// </summary>
    private static (ScreenApp app, HomeController home, User player) Player(ReferenceServer server, string first, string last)
    {
        var app = new ScreenApp(server.BaseUrl);
        var player = ServerPlayers.SignUp(app, first, last);
        var home = HomeScreenTests.OpenHome(app);
        return (app, home, player);
    }

    /// <summary>
    /// Use comes before the tap because a test may hold two apps at once. The logged event must
    /// carry no parameters, unlike the other home buttons' events, which name the page.
    /// </summary>
    private static Alert QuickMatch(ScreenApp app)
    {
        app.Use();
        app.Tap("QuickMatchButton");
        Assert.False(app.Event("QUICK_MATCH").HasParameters);
        return app.WaitForPopup("the quick match's alert");
    }

    [Fact]
    public async Task A_quick_match_nobody_waits_in_opens_a_new_match_for_the_player_when_he_closes_the_alert()
    {
        var server = await Server();
        try
        {
            var (app, home, player) = Player(server, "Anna", "Lind");
            using (app)
            {
                var alert = QuickMatch(app);
                Assert.Equal(Text("quickmatch.success"), alert.titleText.Value);
                Assert.Equal(Text("quickmatch.matchcreated"), alert.bodyText.Value);
                // The screen stays locked behind this alert, because closing it leads on to the
                // game scene.
                Assert.False(home.canvasGroup!.Interactable);

                app.Host.TapPopupButton("OK");
                app.WaitForScene(SceneNames.Game);
                // The player who opened the match is its user1; a player who joins becomes user2.
                Assert.Equal(player.id, SelectedMatch.Find()!.selectedMatch!.user1.id);
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Joining_a_match_whose_opener_has_the_turn_says_so_and_opens_nothing()
    {
        var server = await Server();
        try
        {
            var (opener, _, _) = Player(server, "Anna", "Lind");
            using (opener)
            {
                // The opener asks through the API and not by a tap, so there is no alert to close
                // on his side. He has not played yet, so the turn is still his when the second
                // player joins.
                opener.Resolve(Match.QuickMatch());
                var (app, home, _) = Player(server, "Bo", "Strand");
                using (app)
                {
                    var alert = QuickMatch(app);
                    Assert.Equal(Text("quickmatch.success"), alert.titleText.Value);
                    Assert.Equal(Text("quickmatch.notyourturn"), alert.bodyText.Value);
                    app.WaitUntilIdle();
                    // Here the screen is released while the alert is still open, since there is no
                    // match to go on to.
                    Assert.True(home.canvasGroup!.Interactable);
                    app.Host.TapPopupButton("OK");
                    // Gives a wrongly started scene change thirty steps to show itself before the
                    // scene is checked.
                    app.Host.Step(30);
                    Assert.Equal(SceneNames.Home, app.SceneName);
                }
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Joining_a_match_whose_opener_has_played_his_run_names_the_opener()
    {
        var server = await Server();
        try
        {
            var (opener, _, _) = Player(server, "Cara", "Holm");
            using (opener)
            {
                var opened = opener.Resolve(Match.QuickMatch()).match!;
                // Adds four events, at positions 3, 4, 5 and 6, to make up the opener's run.
                for (var position = 3; position <= 6; position++)
                {
                    opened.AddAttackEvent(position, 1, PowerupType.None);
                }
                // Posting the run is what sets this case apart from the one above: the opener has
                // played, so the joiner may go straight into the match.
                var posted = opener.Resolve(opened.PostAttack());
                // Stops the test here with a clear message if the preparation was refused, before
                // the joiner's alert is judged.
                ServerPlayers.Ok(posted.responseCode, posted.errors, "the opener's run");

                var (app, _, player) = Player(server, "Dan", "Berg");
                using (app)
                {
                    var alert = QuickMatch(app);
                    Assert.Equal(Text("quickmatch.success"), alert.titleText.Value);
                    Assert.Equal(Text("quickmatch.matchfound") + " Cara Holm", alert.bodyText.Value);
                    app.Host.TapPopupButton("OK");
                    app.WaitForScene(SceneNames.Game);
                    Assert.Equal(player.id, SelectedMatch.Find()!.selectedMatch!.user2.id);
                }
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public void A_server_that_cannot_be_reached_shows_the_quick_match_failure()
    {
        using var app = new ScreenApp(ClosedPort.BaseUrl());
        // The player is stored directly, because there is no server to sign up with.
        app.SignIn(new UserBuilder(3).Build());
        app.Open(SceneNames.Home);
        // Lets the first home refresh fail and finish, so the quick match starts from a quiet
        // screen.
        app.WaitUntilIdle();
        var alert = QuickMatch(app);
        Assert.Equal(Text("quickmatch.failed"), alert.titleText.Value);
        // The test only asks for some explanation and leaves its wording open.
        Assert.False(string.IsNullOrEmpty(alert.bodyText.Value));
        app.WaitUntilIdle();
    }

    [Fact]
    public void A_refused_quick_match_shows_the_servers_reasons()
    {
        // Only the quick match gets the 400 with a reason. Every other path answers 500, and a
        // failed home refresh raises no popup, so the alert awaited below belongs to the quick
        // match.
        using var scripted = new ScriptedHttpServer().Respond(r => r.Path == "matches/quickMatch"
            ? ScriptedReply.Json(400, """{"errors":["match.notfound"]}""")
            : ScriptedReply.Json(500, "{}"));
        using var app = new ScreenApp(scripted.BaseUrl);
        app.SignIn(new UserBuilder(3).Build());
        app.Open(SceneNames.Home);
        app.WaitUntilIdle();
        var alert = QuickMatch(app);
        Assert.Equal(Text("quickmatch.failed"), alert.titleText.Value);
        // Each reason is followed by a line break, so even a single one ends with it.
        Assert.Equal(Text("match.notfound") + "\n", alert.bodyText.Value);
    }
}
