/*
 * Opens the home screen against a scripted HTTP server, so each test fixes the exact reply and can
 * count the requests that arrive. Reply builds the JSON body, and Home signs a stored player in,
 * opens the scene and waits for its first refresh. A test then checks what was drawn, or changes
 * the server's answer and sets off another refresh by a call, a resume or a push. The first answer
 * must be scripted before Home runs, because opening the scene already sends a matches/home
 * request, and that request is part of the totals asserted later.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Services;
using Kickvane.Tests.TestSupport;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Controllers;

/// <summary>What the home screen draws from the stored player and from home replies a scripted server gives.</summary>
public class HomeDrawingTests
{
    /// <summary>
    /// The var pattern matches whatever Build returns, so the null branch is not taken; the pattern
    /// only gives the built match a name inside one expression.
    /// </summary>
    private static Match Game(int id) => new MatchBuilder().Build() is var m ? Set(m, id) : null!;

    /// <summary>
    /// Changes the match it is given and returns that same object, so the id can be set in the
    /// middle of an expression.
    /// </summary>
    private static Match Set(Match m, int id)
    {
        m.id = id;
        return m;
    }

    /// <summary>A home reply for player 1 with the given list lengths; each list's count is its length.</summary>
    internal static string Reply(int status = 200, int yourTurn = 0, int awaiting = 0, int sent = 0, int received = 0, int completed = 0, int suggested = 2, int xp = 0)
    {
        // Each list starts its ids at a different hundred, so yourTurn 2 gives 100 and 101 while
        // awaiting 2 gives 200 and 201. The ids stay distinct for lists of up to 100 matches.
        List<Match> Games(int n, int from) => Enumerable.Range(from, n).Select(Game).ToList();
        // The status goes only into the body's responseCode. The HTTP status is chosen separately
        // where the reply is scripted, so a failing reply has to name it in both places.
        var reply = new HomeResponse
        {
            responseCode = status,
            match_lists = new MatchList
            {
                active_my_turn = Games(yourTurn, 100),
                active_awaiting_turn = Games(awaiting, 200),
                challenge_sent = Games(sent, 300),
                challenge_received = Games(received, 400),
                completed = Games(completed, 500),
            },
            match_counts = new MatchCounts
            {
                active_my_turn_count = yourTurn,
                active_awaiting_turn_count = awaiting,
                challenge_sent_count = sent,
                challenge_received_count = received,
                completed_count = completed,
            },
            suggestedUsers = Enumerable.Range(20, suggested).Select(i => new UserBuilder(i).Build()).ToList(),
            user = new UserBuilder(MatchBuilder.User1Id).WithXp(xp).Build(),
        };
        return WireJson.Write(reply);
    }

    /// <summary>
    /// The caller owns the returned app and must dispose it. The configure action is handed over
    /// when the app is built, before any scene opens, so a replaced service is there for the home
    /// screen to find.
    /// </summary>
    private static (ScreenApp app, HomeController home) Home(ScriptedHttpServer server, User? player = null, Action<GameEngine>? configure = null)
    {
        var app = new ScreenApp(server.BaseUrl, configure);
        app.SignIn(player ?? new UserBuilder(MatchBuilder.User1Id).Named("Rosa", "Valentine").Build());
        app.Open(SceneNames.Home);
        var home = app.Single<HomeController>();
        // Waits for idle and not for drawn lists, because some tests answer with a 500 and then no
        // list is drawn.
        app.WaitUntilIdle("the first home refresh");
        return (app, home);
    }

    /// <summary>
    /// Counts by path, so a request for anything else does not disturb the totals.
    /// </summary>
    private static int HomeRequests(ScriptedHttpServer server) => server.Requests.Count(r => r.Path == "matches/home");

    public static TheoryData<int, int, string, string, float> Levels
    {
        get
        {
            // Taken from the last powerup's unlock value, so the rows for the highest level follow
            // the powerup table.
            var top = PowerupManager.powerups[^1].xp_unlock;
            // Columns are experience, level, level text, powerup text and fill width. 600 lies
            // half way through level 1, and 900 just reaches level 2, so its bar starts empty.
            // Past the last level the bar keeps growing by one width for each further top: twice
            // top fills it, three times top gives two widths, with no cap.
            return new()
            {
                { 0, 0, "Level 0", "0 / 10", 0 },
                { 600, 1, "Level 1", "1 / 10", HomeScene.BarWidth / 2 },
                { 900, 2, "Level 2", "2 / 10", 0 },
                { top, 10, "Level 10", "10 / 10", 0 },
                { 2 * top, 10, "Level 10", "10 / 10", HomeScene.BarWidth },
                { 3 * top, 10, "Level 10", "10 / 10", 2 * HomeScene.BarWidth },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_bar_fills_by_the_progress_through_the_current_level(int xp, int level, string levelText, string powerups, float fill)
    {
        // A reply the screen cannot take leaves the stored player's experience as the only source.
        using var server = new ScriptedHttpServer().Always(500, "{}");
        var (app, home) = Home(server, new UserBuilder(1).Named("Rosa", "Valentine").WithXp(xp).WithKits(KitColour.Green, KitColour.Yellow).Build());
        using (app)
        {
            // The full name is needed because this class has a Levels property of its own, which
            // hides the type.
            Assert.Equal(level, com.vastmere.kickvane.models.Levels.LevelForXp(xp));
            Assert.Equal(levelText, home.xp_text.Value);
            Assert.Equal(powerups, home.powerupText.Value);
            // The last argument is the number of decimal places compared, which absorbs float
            // rounding.
            Assert.Equal(fill, home.FillWidth, 3);
            Assert.Equal(20, home.xp_fill.Anchor.OffsetMax.Y - home.xp_fill.Anchor.OffsetMin.Y);
            var green = KitManager.ColorByKitColour(KitColour.Green);
            Assert.Equal(new Kickvane.Engine.Colour(green.r, green.g, green.b, green.a), home.homeKit.Colour);
            // Same compares references, so Swatch has to hand out one shared texture for a colour,
            // not an equal copy.
            Assert.Same(KitStyle.Swatch(KitColour.Green), home.homeKitPattern.Texture);
            Assert.Same(KitStyle.Swatch(KitColour.Yellow), home.awayKitPattern.Texture);
        }
    }

    /// <summary>
    /// The rows form pairs that differ only in yourTurn, which shows that the other lists have no
    /// say in whether the suggestions appear.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, true)]
    [InlineData(0, 3, 2, 1, 4, true)]
    [InlineData(1, 0, 0, 0, 0, false)]
    [InlineData(1, 3, 2, 1, 4, false)]
    public void Suggested_opponents_show_only_while_no_match_waits_for_the_players_move(int yourTurn, int awaiting, int sent, int received, int completed, bool shown)
    {
        using var server = new ScriptedHttpServer().Always(200, Reply(yourTurn: yourTurn, awaiting: awaiting, sent: sent, received: received, completed: completed));
        var (app, home) = Home(server);
        using (app)
        {
            Assert.Equal(shown, home.startMatchPanel.GameObject.Active);
            // Only lists with matches get a group: 0, 3, 2, 1, 4 gives four groups, and all zeros
            // gives none.
            Assert.Equal(new[] { yourTurn, received, sent, awaiting, completed }.Count(n => n > 0), home.matchesPanel.Groups.Count);
        }
    }

    [Fact]
    public void A_refresh_answered_500_shows_nothing_keeps_the_lists_and_releases_the_screen()
    {
        using var server = new ScriptedHttpServer().Always(200, Reply(completed: 2, awaiting: 1));
        var (app, home) = Home(server);
        using (app)
        {
            // Copied into a new list, so the later comparison is with the groups as they were and
            // not with the live collection.
            var before = home.matchesPanel.Groups.ToList();
            // The failed reply still carries four matches in the player's turn, so a screen that
            // drew it anyway would show an extra group.
            server.Always(500, Reply(status: 500, yourTurn: 4));
            home.GetHomeInfo();
            // Waiting for the request first matters: the app could still be idle before the
            // refresh goes out, and the checks would then pass too early.
            app.Until(() => HomeRequests(server) == 2, "the second refresh to be sent");
            app.WaitUntilIdle();

            Assert.Empty(app.Host.Popups());
            Assert.Equal(before, home.matchesPanel.Groups);
            // The order is the screen's own: awaiting matches stand above completed ones.
            Assert.Equal([MatchType.AwaitingTurn, MatchType.Complete], home.matchesPanel.ShownTypes);
            Assert.True(home.canvasGroup!.Interactable);
        }
    }

    [Fact]
    public void Two_refreshes_out_at_once_are_released_by_the_first_reply_and_each_reply_draws()
    {
        using var server = new ScriptedHttpServer().Always(200, Reply());
        var (app, home) = Home(server);
        using (app)
        {
            // The first refresh hangs; coming back to the app starts a second one, which answers.
            server.ThenOnce(ScriptedReply.Hang()).Always(200, Reply(completed: 3));
            home.GetHomeInfo();
            app.Until(() => HomeRequests(server) == 2, "the hanging refresh to be sent");
            Assert.True(app.Host.SpinnerShown());
            // Pausing and stepping sends nothing, so the total stays at 2. The resume below is
            // what starts the third request.
            app.Engine.SetPaused(true);
            app.Host.Step();
            Assert.Equal(2, HomeRequests(server));
            app.Engine.SetPaused(false);
            app.Until(() => home.matchesPanel.GroupOf(MatchType.Complete) is not null, "the second reply to draw");

            // The three are the opening refresh, the hanging one and the one sent on resume.
            Assert.Equal(3, HomeRequests(server));
            // The spinner is gone although the hanging refresh was never answered, so one reply is
            // enough to release the screen.
            Assert.False(app.Host.SpinnerShown());
            Assert.True(home.canvasGroup!.Interactable);
            Assert.Equal(3, home.matchesPanel.GroupOf(MatchType.Complete)!.Rows.Count());
        }
    }

    [Fact]
    public void A_push_from_the_server_refreshes_the_lists()
    {
        var push = new ScriptedPushLayer();
        using var server = new ScriptedHttpServer().Always(200, Reply());
        // Puts the scripted layer in place of the push service, so the test can deliver a message
        // itself.
        var (app, home) = Home(server, configure: e => e.Services.Set<IPushMessaging>(push));
        using (app)
        {
            Assert.Same(home.nc, app.Single<NotificationCentre>());
            server.Always(200, Reply(received: 1));
            // 400 is also the id Reply gives to its first received challenge.
            push.Push(new PushMessage(1, PushMessage.Challenge, "New challenge", 400));
            app.Until(() => home.matchesPanel.GroupOf(MatchType.ChallengeReceived) is not null, "the pushed refresh to draw");
            // One request from opening and one from the push, so a single push causes a single
            // refresh.
            Assert.Equal(2, HomeRequests(server));
        }
    }
}
