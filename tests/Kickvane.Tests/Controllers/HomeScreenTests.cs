/*
 * Drives the home screen's buttons, fields and panels against a ReferenceServer and checks the
 * logged events, alerts, scene changes and stored state that follow. Home signs a new player up in
 * a ScreenApp, and OpenHome loads the scene and waits until its first reply is in and the spinner
 * is gone. Tests that need an opponent sign him up in a second ScreenApp, before the home screen
 * loads if he is to be suggested. The server is shared by the whole class, so players are looked
 * up by id and not by position.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Controllers;

/// <summary>The home screen against the real game server: what it shows and each of its flows.</summary>
public class HomeScreenTests : IClassFixture<ReferenceServer>
{
    /// <summary>
    /// xUnit builds a new test object for each test but passes the same fixture to all of them, so
    /// what one test stores on this server may be met by another.
    /// </summary>
    private readonly ReferenceServer server;

    public HomeScreenTests(ReferenceServer server) => this.server = server;

    private static string Text(string key) => Localized.GetString(key);

    /// <summary>A signed-up player on the home screen, its first refresh drawn.</summary>
    private (ScreenApp app, User player, HomeController home) Home(string first = "Rosa", string last = "Valentine")
    {
        // The app is returned undisposed, so each test wraps it in a using of its own.
        var app = new ScreenApp(server.BaseUrl);
        var player = ServerPlayers.SignUp(app, first, last);
        var home = OpenHome(app);
        return (app, player, home);
    }

    /// <summary>
    /// The quick match tests use this too. Both conditions are needed: the reply must have been
    /// kept in LastHome, and the spinner must be gone, or a test could tap while the screen is
    /// still covered.
    /// </summary>
    internal static HomeController OpenHome(ScreenApp app)
    {
        app.Open(SceneNames.Home);
        var home = app.Single<HomeController>();
        app.Until(() => home.LastHome is not null && !app.Host.SpinnerShown(), "the first home refresh");
        return home;
    }

    [Fact]
    public void A_new_player_sees_himself_suggested_opponents_and_no_match_groups()
    {
        // The opponent has to exist before Home runs, because the suggestions arrive with the home
        // reply.
        using var other = new ScreenApp(server.BaseUrl);
        var opponent = ServerPlayers.SignUp(other, "Olu", "Adeyemi");
        var (app, _, home) = Home();
        using (app)
        {
            // Taking the first event also shows that nothing is logged before the page view.
            Assert.Equal(new Dictionary<string, string> { ["page"] = "home" }, app.Analytics.Events.First().parameters);
            Assert.Equal("PAGEVIEW", app.Analytics.Events.First().name);
            Assert.Equal("Rosa Valentine", home.username.Value);
            Assert.Equal("Level 0", home.xp_text.Value);
            Assert.Equal("0 / 10", home.powerupText.Value);
            Assert.True(home.startMatchPanel.GameObject.Active);
            // Looks for the opponent among the rows and does not count them, since players from
            // other tests may be suggested as well.
            Assert.Contains(home.startMatchPanel.Rows, r => r.user!.id == opponent.id);
            Assert.Empty(home.matchesPanel.Groups);
            Assert.True(home.friendsPanel.noFriendsPanel.Active);
            Assert.True(home.canvasGroup!.Interactable);

            // Opening the home screen also has to leave the objects later screens rely on: the
            // match carrier, the list carrier still at its template value, and the playing music.
            Assert.NotNull(SelectedMatch.Find());
            Assert.Equal(SelectedMatchType.TemplateMatchType, SelectedMatchType.Find()!.matchType);
            Assert.True(BackgroundMusic.Find()!.IsPlaying);
        }
    }

    [Fact]
    public void The_home_screen_waiting_for_a_turn_is_still_so_the_window_can_rest()
    {
        using var other = new ScreenApp(server.BaseUrl);
        ServerPlayers.SignUp(other, "Olu", "Adeyemi");
        using var app = new ScreenApp(server.BaseUrl);
        var player = ServerPlayers.SignUp(app, "Rosa", "Valentine");
        // Olu challenges Rosa and she accepts: the first turn is his, so her home screen waits on it.
        ServerMatches.Start(other, app, player);
        var home = OpenHome(app);
        // Confirms the preparation: exactly one match waits on the opponent, so the screen really
        // is in the state under test.
        Assert.Single(home.LastHome!.match_lists!.active_awaiting_turn);

        // Allows up to 120 steps for opening animations to end, so only lasting movement can fail
        // the check below.
        app.Host.StepUntil(() => !app.Engine.IsAnimating, 120, "the home screen to settle");
        // 600 steps stand for the ten seconds named in the message, at 60 steps a second.
        app.Host.Step(600);
        // One animation that never ends, for instance on the waiting match's row, would keep this
        // flag set and fail the test.
        Assert.False(app.Engine.IsAnimating, "ten seconds on the home screen should not ask for full rate");
    }

    [Fact]
    public void A_challenge_from_the_suggestions_opens_the_new_match_after_the_success_alert()
    {
        using var other = new ScreenApp(server.BaseUrl);
        var opponent = ServerPlayers.SignUp(other, "Sami", "Nordin");
        var (app, player, home) = Home();
        using (app)
        {
            // The row is found by the opponent's id, as its place among the suggestions is not
            // fixed.
            var row = home.startMatchPanel.Rows.First(r => r.user!.id == opponent.id);
            app.Tap(row.PlayButton);

            var challenge = app.Event("CHALLENGE_USER");
            // The section tells where the challenge came from: StartMatch for a suggestion,
            // Friends for a row in the friends panel.
            Assert.Equal(new Dictionary<string, string> { ["page"] = "home", ["section"] = "StartMatch" }, challenge.parameters);
            var alert = app.WaitForPopup();
            Assert.Equal(Text("friends.challengeuser.success"), alert.titleText.Value);
            Assert.Equal(Text("friends.challengeuser.matchcreated"), alert.bodyText.Value);
            // The screen stays locked until the alert is closed, because closing it opens the new
            // match.
            Assert.False(home.canvasGroup!.Interactable);

            app.Host.TapPopupButton("OK");
            app.WaitForScene(SceneNames.Game);
            // The new match reaches the game scene through the SelectedMatch carrier, with the
            // challenger as user1 and the challenged player as user2.
            var carried = SelectedMatch.Find()!.selectedMatch!;
            Assert.Equal(opponent.id, carried.user2.id);
            Assert.Equal(player.id, carried.user1.id);
            Assert.Equal("home", app.Event("OPEN_MATCH").parameters["page"]);
        }
    }

    [Fact]
    public void A_refused_challenge_shows_the_servers_reason_and_releases_the_screen()
    {
        var (app, player, home) = Home();
        using (app)
        {
            // Called directly with the player himself as opponent, which the server refuses with
            // challenge.self.
            home.ChallengeUser(player);
            var alert = app.WaitForPopup();
            Assert.Equal(Text("friends.challengeuser.failed"), alert.titleText.Value);
            Assert.Equal(Text("challenge.self") + "\n", alert.bodyText.Value);
            app.WaitUntilIdle();
            // A refusal leads nowhere, so the screen is released without waiting for the alert to
            // be closed.
            Assert.True(home.canvasGroup!.Interactable);
            Assert.Equal(SceneNames.Home, app.SceneName);
        }
    }

    [Fact]
    public void Adding_a_friend_empties_the_field_refreshes_and_lists_him_with_a_challenge_of_his_own()
    {
        using var other = new ScreenApp(server.BaseUrl);
        var friend = ServerPlayers.SignUp(other, "Tomas", "Berg");
        var (app, _, home) = Home();
        using (app)
        {
            app.Type("EmailField", friend.email);
            app.Tap("AddFriendButton");
            Assert.Equal("home", app.Event("ADD_FRIEND").parameters["page"]);

            var alert = app.WaitForPopup();
            Assert.Equal(Text("addfriend.success"), alert.titleText.Value);
            Assert.Equal(Text("addfriend.successmessage"), alert.bodyText.Value);
            // The field is emptied only on success; a refused address stays in it, as the next
            // test shows.
            Assert.Equal("", home.emailField.Value);
            // The friend appears through a new home refresh, which may end after the alert is
            // already up, so the list needs a wait of its own.
            app.Until(() => home.friendsPanel.Rows.Any(), "the friend to be listed");
            app.WaitUntilIdle();
            var row = Assert.Single(home.friendsPanel.Rows);
            Assert.Equal("Tomas Berg", row.nameText.Value);

            // The alert must be closed and its leaving animation finished before the row is
            // tapped, or the popup could still be in the way.
            app.Host.TapPopupButton("OK");
            app.Host.SettlePopups();
            app.Host.Step(20);
            app.Tap(row.PlayButton);
            Assert.Equal("Friends", app.Event("CHALLENGE_USER").parameters["section"]);
            Assert.Equal(Text("friends.challengeuser.success"), app.WaitForPopup().titleText.Value);
        }
    }

    [Theory]
    [InlineData("", "addfriend.emailinvalid")]
    [InlineData("nobody-at-all@example.test", "addfriend.usernotfound")]
    public void A_refused_friend_keeps_the_typed_address_and_shows_why(string typed, string reason)
    {
        var (app, _, home) = Home();
        using (app)
        {
            // The empty case leaves the field untouched, so the button is pressed on a field
            // nobody has typed in.
            if (typed != "")
            {
                app.Type("EmailField", typed);
            }
            app.Tap("AddFriendButton");
            var alert = app.WaitForPopup();
            Assert.Equal(Text("addfriend.failed"), alert.titleText.Value);
            Assert.Equal(Text(reason) + "\n", alert.bodyText.Value);
            // Keeping the text lets the player correct it without typing it again.
            Assert.Equal(typed, home.emailField.Value);
            app.WaitUntilIdle();
            Assert.True(home.canvasGroup!.Interactable);
        }
    }

    /// <summary>
    /// Each row holds a button's name, the event it logs and the scene it loads. A new way out that
    /// follows the same pattern needs only a row here.
    /// </summary>
    public static TheoryData<string, string, string> Ways => new()
    {
        { "FriendsButton", "FRIENDS_PRESSED", SceneNames.Friends },
        { "MyMatchesButton", "MATCHES_PRESSED", SceneNames.Matches },
        { "KitsButton", "SELECT_KIT_PRESSED", SceneNames.KitManager },
        { "PowerupsButton", "VIEW_POWERUPS_PRESSED", SceneNames.Powerups },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_way_out_logs_its_event_and_loads_its_screen(string button, string eventName, string scene)
    {
        var (app, _, _) = Home();
        using (app)
        {
            app.Tap(button);
            // The event is read straight after the tap, before the new scene is awaited, so it
            // must be logged by the home screen itself.
            Assert.Equal(new Dictionary<string, string> { ["page"] = "home" }, app.Event(eventName).parameters);
            app.WaitForScene(scene);
        }
    }

    [Fact]
    public void The_account_menu_opens_over_the_screen_leads_to_the_account_and_closes()
    {
        var (app, _, home) = Home();
        using (app)
        {
            // The closed menu must let taps through, or it would cover the buttons below it
            // although it cannot be seen.
            Assert.False(home.accountPopover.BlocksRaycasts);
            app.Tap("MenuButton");
            Assert.Equal(1, home.accountPopover.Opacity);
            Assert.True(home.accountPopover.Interactable);
            app.Tap("CloseMenuButton");
            // Closing takes three things together: no opacity, no interaction and no blocking of
            // taps.
            Assert.Equal(0, home.accountPopover.Opacity);
            Assert.False(home.accountPopover.Interactable);
            Assert.False(home.accountPopover.BlocksRaycasts);

            // Opened again because the steps above closed it, and the account button sits inside
            // the menu.
            app.Tap("MenuButton");
            app.Tap("AccountButton");
            Assert.Equal("home", app.Event("ACCOUNT_PRESSED").parameters["page"]);
            app.WaitForScene(SceneNames.Account);
        }
    }

    [Fact]
    public void Signing_out_forgets_the_player_and_leads_to_sign_in()
    {
        var (app, _, _) = Home();
        using (app)
        {
            // The menu has to be open first, since the sign-out button is part of it.
            app.Tap("MenuButton");
            app.Tap("LogoutButton");
            Assert.Equal("home", app.Event("LOGOUT_PRESSED").parameters["page"]);
            // The stored player is gone right after the tap, before the sign-in scene is awaited,
            // so that scene cannot find him still signed in.
            Assert.Null(app.StoredPlayer);
            app.WaitForScene(SceneNames.Login);
        }
    }

    [Fact]
    public void A_groups_see_all_control_writes_the_carrier_and_opens_that_list()
    {
        using var other = new ScreenApp(server.BaseUrl);
        ServerPlayers.SignUp(other, "Vera", "Kim");
        var (app, player, home) = Home();
        using (app)
        {
            // The other player becomes the current one for the challenge, and the switch back
            // comes before the refresh, so that Rosa's app asks for her own lists.
            other.Use();
            other.Resolve(Match.ChallengeUser(player));
            app.Use();
            // The challenge was made outside this app, so the lists show it only after a refresh.
            home.GetHomeInfo();
            app.Until(() => home.matchesPanel.GroupOf(MatchType.ChallengeReceived) is not null, "the challenge to be listed");
            app.WaitUntilIdle();

            app.Tap(home.matchesPanel.GroupOf(MatchType.ChallengeReceived)!.allButton);
            var all = app.Event("ALL_MATCHES");
            Assert.Equal(new Dictionary<string, string> { ["matchtype"] = "ChallengeReceived" }, all.parameters);
            // The list to open travels in the SelectedMatchType carrier, which has to be written
            // before the matches scene reads it.
            Assert.Equal(MatchType.ChallengeReceived, SelectedMatchType.Find()!.matchType);
            app.WaitForScene(SceneNames.Matches);

            // My matches leaves the carrier alone: back home, it opens the list chosen last.
            app.WaitUntilIdle();
            app.Tap("HomeButton");
            app.WaitForScene(SceneNames.Home);
            app.WaitUntilIdle();
            app.Tap("MyMatchesButton");
            app.WaitForScene(SceneNames.Matches);
            // The tap on My matches chose no list, so this type can only come from the carrier
            // written by the earlier see-all tap.
            Assert.Equal("ChallengeReceived", app.Event("PAGEVIEW").parameters["type"]);
        }
    }

    [Fact]
    public void My_matches_on_a_fresh_install_shows_the_list_kind_of_the_carriers_template()
    {
        var (app, _, _) = Home();
        using (app)
        {
            app.Tap("MyMatchesButton");
            app.WaitForScene(SceneNames.Matches);
            var view = app.Event("PAGEVIEW");
            // No list has been chosen yet, so the type logged is the carrier's template value.
            Assert.Equal(new Dictionary<string, string> { ["page"] = "matches", ["type"] = SelectedMatchType.TemplateMatchType.ToString() }, view.parameters);
            app.WaitUntilIdle();
            // The literal title ties the template to the list of matches in the player's own turn;
            // changing the template changes this text.
            Assert.Equal("YOUR TURN", app.Single<MatchesController>().matchGroup.title.Value);
        }
    }

    [Fact]
    public void The_practice_button_opens_a_practice_match_on_this_device()
    {
        var (app, _, _) = Home();
        using (app)
        {
            app.Tap("PracticeButton");
            app.WaitForScene(SceneNames.Game);
            // The practice choice reaches the game scene as a flag on the same carrier that brings
            // a normal match there.
            var carrier = SelectedMatch.Find()!;
            Assert.True(carrier.practise);
        }
    }

    [Fact]
    public void The_share_invite_opens_the_sheet_and_releases_the_screen_at_once()
    {
        var (app, _, home) = Home();
        using (app)
        {
            app.Tap("InviteButton");
            Assert.Equal("home", app.Event("INVITE_FRIENDS").parameters["page"]);
            Assert.NotNull(app.Host.TryFind<Text>("ShareText"));
            Assert.Equal(ShareSheet.InviteText, app.Host.TextOf("ShareText"));
            // Nothing is awaited between the tap and these checks, so the invite must not hold the
            // screen while the sheet is open.
            Assert.True(home.canvasGroup!.Interactable);
            Assert.False(app.Host.SpinnerShown());
        }
    }

    [Fact]
    public void A_social_invite_without_a_signed_in_network_account_shows_the_sign_in_failure()
    {
        var (app, _, home) = Home();
        using (app)
        {
            app.Tap("InviteFacebookButton");
            Assert.Equal("home", app.Event("INVITE_FRIENDS_FACEBOOK").parameters["page"]);
            var alert = app.WaitForPopup();
            Assert.Equal(Text("facebooklogin.failed"), alert.titleText.Value);
            Assert.Equal(Text("facebooklogin.loginfailed"), alert.bodyText.Value);
            // The alert is still open here, so the failure itself releases the screen, without
            // waiting for OK.
            Assert.True(home.canvasGroup!.Interactable);
            Assert.False(app.Host.SpinnerShown());
        }
    }
}
