/*
 * Checks the friends screen from loading the list to adding, removing, challenging and inviting,
 * with requests going to a ReferenceServer and only the social network scripted. FriendsScreen
 * signs up a new player, adds the given friends on the server and then opens the screen, so the
 * list it shows has really been fetched. Tests tap or type through app.Host, wait for a popup or a
 * change in the rows, and finish with AssertUsable to confirm that the screen was unlocked.
 * ScriptedSocialNetwork, at the end, supplies the social answers and counts the invite dialogs.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

public class FriendsScreenTests : IClassFixture<ReferenceServer>
{
    /// <summary>
    /// The parameters expected with the events this screen logs.
    /// </summary>
    private static readonly Dictionary<string, string> OnThisPage = new() { ["page"] = "friends" };

    private readonly ReferenceServer server;

    public FriendsScreenTests(ReferenceServer server) => this.server = server;

    private static string Text(string key) => Localized.GetString(key);

    /// <summary>Another player of the real server, signed up on a device of his own.</summary>
    private User Stranger(string first)
    {
        // The device is disposed on return, so the caller keeps only the User, whose id and email
        // are enough to befriend him and find his row.
        using var device = new ScreenApp(server.BaseUrl);
        return ServerPlayers.SignUp(device, first, "Ferreira");
    }

    /// <summary>A new player on the real server who has <paramref name="friends"/> as friends, on the friends screen.</summary>
    private ScreenApp FriendsScreen(out User player, params User[] friends)
    {
        // The scripted network is registered while the app is being built, ahead of any scene that
        // could ask for it.
        var app = new ScreenApp(server.BaseUrl, e => e.Services.Set<ISocialNetwork>(new ScriptedSocialNetwork(e)));
        player = ServerPlayers.SignUp(app, "Ana", "Lima");
        foreach (var friend in friends)
        {
            // Friends are added before the screen opens, so its first load already contains them.
            // A refusal stops the test here and not at some later, less clear assertion.
            var added = app.Resolve(player.AddFriend(friend.email));
            ServerPlayers.Ok(added.responseCode, added.errors, "add friend");
        }
        app.Open(SceneNames.Friends);
        app.WaitUntilIdle("the friends list");
        return app;
    }

    /// <summary>
    /// Looked up afresh at each use, so it follows whichever scene is current and fails unless
    /// there is exactly one controller.
    /// </summary>
    private static FriendController Screen(ScreenApp app) => app.Single<FriendController>();

    /// <summary>The panel's children, as "separator" and the shown names of the rows, in order.</summary>
    private static List<string> Panel(ScreenApp app) =>
        Screen(app).friendsPanel.Children.Select(c => c.GetComponent<FriendItem>() is { } item ? item.nameText.Value : c.Name.ToLowerInvariant()).ToList();

    /// <summary>
    /// Matches by id because names may repeat. Fetch the row again after a list refresh, since the
    /// rows may have been rebuilt.
    /// </summary>
    private static FriendItem Row(ScreenApp app, User friend) => Screen(app).Rows.Single(r => r.user!.id == friend.id);

    private static void Dismiss(ScreenApp app)
    {
        app.Host.TapPopupButton("OK");
        app.Until(() => app.Host.Popups().Count == 0, "the popup to close");
    }

    /// <summary>
    /// The common ending of an operation: input is accepted again and no spinner remains. Wait for
    /// the operation to finish before calling it.
    /// </summary>
    private static void AssertUsable(ScreenApp app)
    {
        Assert.True(Screen(app).canvasGroup!.Interactable);
        Assert.False(app.Host.SpinnerShown());
    }

    [Fact]
    public void A_player_without_friends_sees_an_empty_panel()
    {
        using var app = FriendsScreen(out _);
        // The panel has no children at all, so no lone separator is left behind either.
        Assert.Empty(Screen(app).friendsPanel.Children);
        Assert.Empty(Screen(app).friends);
        Assert.Equal(OnThisPage, app.Event("PAGEVIEW").parameters);
        AssertUsable(app);
        Assert.Empty(app.Host.Popups());
    }

    [Fact]
    public void Each_friend_gets_a_row_with_a_separator_before_it_and_a_remove_button()
    {
        var bo = Stranger("Bo");
        var cy = Stranger("Cy");
        using var app = FriendsScreen(out _, bo, cy);
        // The separator comes before each row, the first included, so two friends give four
        // children.
        Assert.Equal(["separator", "Bo Ferreira", "separator", "Cy Ferreira"], Panel(app));
        Assert.All(Screen(app).Rows, r => Assert.True(r.RemoveButton.ActiveInHierarchy));
    }

    [Fact]
    public void Adding_a_friend_by_email_says_so_empties_the_field_and_shows_him_in_the_list()
    {
        var bo = Stranger("Bo");
        using var app = FriendsScreen(out _);
        app.Host.Type("EmailInput", bo.email);
        // Enter in the field submits the address, the same as the button used in the next test.
        app.Host.Key(InputKey.Enter);
        // The event is checked before the answer is awaited: it records the attempt, not its
        // success.
        Assert.Equal(OnThisPage, app.Event("ADD_FRIEND").parameters);

        var alert = app.WaitForPopup("the friend to be added");
        Assert.Equal(Text("addfriend.success"), alert.titleText.Value);
        Assert.Equal(Text("addfriend.successmessage"), alert.bodyText.Value);
        Assert.Equal("", Screen(app).emailField.Value);
        // The list is fetched again after the friend is added, so his row can arrive later than
        // the alert and needs its own wait.
        app.Until(() => Screen(app).Rows.Any(), "the refreshed list");
        Assert.Equal(["separator", "Bo Ferreira"], Panel(app));
        app.WaitUntilIdle();
        AssertUsable(app);
    }

    [Fact]
    public void An_address_nobody_has_is_refused_with_the_servers_reason_and_stays_in_the_field()
    {
        using var app = FriendsScreen(out _);
        app.Host.Type("EmailInput", "nobody-at-all@example.test");
        app.Host.Tap("AddFriendButton");
        var alert = app.WaitForPopup();
        Assert.Equal(Text("addfriend.failed"), alert.titleText.Value);
        // The shown text ends in a line break because error texts are listed one to a line, even
        // when there is just one.
        Assert.Equal(Text("addfriend.usernotfound") + "\n", alert.bodyText.Value);
        // The address is kept so that the player can correct it, whereas a successful add empties
        // the field.
        Assert.Equal("nobody-at-all@example.test", Screen(app).emailField.Value);
        AssertUsable(app);
    }

    [Fact]
    public void The_removal_sheet_asks_first_and_keeping_the_friend_sends_nothing()
    {
        var bo = Stranger("Bo");
        using var app = FriendsScreen(out _, bo);
        // Each row has its own remove button, so the tap aims at the position of this friend's
        // button and not at a shared name.
        app.Host.TapAt(Row(app, bo).RemoveButton.Bounds.Centre);
        var sheet = app.WaitForPopup();
        Assert.Equal(FriendController.RemoveTitle, sheet.titleText.Value);
        Assert.Equal(FriendController.RemoveMessage, sheet.bodyText.Value);
        // The order matters as well as the labels: keeping the friend is offered before deleting
        // him.
        Assert.Equal([FriendController.KeepLabel, FriendController.DeleteLabel], sheet.Buttons.Select(b => b.LabelText));

        app.Host.TapPopupButton(FriendController.KeepLabel);
        app.Until(() => app.Host.Popups().Count == 0, "the sheet to close");
        // REMOVE_FRIEND is logged once deletion is confirmed, so its absence shows that the
        // removal was never begun.
        Assert.DoesNotContain("REMOVE_FRIEND", app.EventNames);
        Assert.Equal(["separator", "Bo Ferreira"], Panel(app));

        // Escape is the click outside the buttons: the sheet closes and the friend stays.
        app.Host.TapAt(Row(app, bo).RemoveButton.Bounds.Centre);
        app.WaitForPopup();
        app.Host.Key(InputKey.Escape);
        app.Until(() => app.Host.Popups().Count == 0, "the sheet to close");
        Assert.DoesNotContain("REMOVE_FRIEND", app.EventNames);
    }

    [Fact]
    public void Deleting_a_friend_removes_him_on_the_server_and_from_the_list()
    {
        var bo = Stranger("Bo");
        var cy = Stranger("Cy");
        using var app = FriendsScreen(out var player, bo, cy);
        app.Host.TapAt(Row(app, bo).RemoveButton.Bounds.Centre);
        app.WaitForPopup();
        app.Host.TapPopupButton(FriendController.DeleteLabel);
        Assert.Equal(OnThisPage, app.Event("REMOVE_FRIEND").parameters);
        // Both conditions are needed: the row must be gone and the reload finished, or
        // AssertUsable could run while the screen is still locked.
        app.Until(() => Screen(app).Rows.Count() == 1 && !app.Host.SpinnerShown(), "the list without him");
        Assert.Equal(["separator", "Cy Ferreira"], Panel(app));
        // The server is asked directly, because a row removed only on the screen would satisfy the
        // checks above.
        var onServer = app.Resolve(player.GetFriends());
        Assert.Equal([cy.id], onServer.friends.Select(f => f.id));
        AssertUsable(app);
    }

    [Fact]
    public void A_removal_the_server_refuses_shows_the_shared_failure_title_and_keeps_the_row()
    {
        var bo = Stranger("Bo");
        using var app = FriendsScreen(out _, bo);
        // He was removed from another device after this list was loaded.
        var row = Row(app, bo);
        Assert.Equal(200, app.Resolve(row.user!.RemoveFriend()).responseCode);

        app.Host.TapAt(row.RemoveButton.Bounds.Centre);
        app.WaitForPopup();
        app.Host.TapPopupButton(FriendController.DeleteLabel);
        // The wait looks for the title, not for any popup, since the removal sheet may still be
        // open when the tap returns. The title key is the challenge's, which removal failures
        // share.
        app.Until(() => app.Host.Popups().Any(p => p.titleText.Value == Text("friends.challengeuser.failed")), "the refusal");
        var alert = app.Host.TopPopup();
        Assert.Equal(Text("removefriend.notfriend") + "\n", alert.bodyText.Value);
        // The row remains although the server no longer holds the friendship: a refused removal
        // does not touch the list.
        Assert.Equal(["separator", "Bo Ferreira"], Panel(app));
        app.WaitUntilIdle();
        AssertUsable(app);
    }

    [Fact]
    public void Challenging_a_friend_says_the_match_was_made_and_OK_opens_it()
    {
        var bo = Stranger("Bo");
        using var app = FriendsScreen(out var player, bo);
        app.Host.TapAt(Row(app, bo).PlayButton.Bounds.Centre);
        Assert.Equal(OnThisPage, app.Event("CHALLENGE_USER").parameters);

        var alert = app.WaitForPopup("the challenge");
        Assert.Equal(Text("friends.challengeuser.success"), alert.titleText.Value);
        Assert.Equal(Text("friends.challengeuser.matchcreated"), alert.bodyText.Value);
        AssertUsable(app);
        // Creating the match does not change the scene; the player stays here until he presses OK.
        Assert.Equal(SceneNames.Friends, app.SceneName);

        app.Host.TapPopupButton("OK");
        Assert.Equal(OnThisPage, app.Event("OPEN_MATCH").parameters);
        app.WaitForScene(SceneNames.Game);
        // The match reaches the game scene through the SelectedMatch carrier, which must therefore
        // be filled before the scene changes.
        var match = SelectedMatch.Find()!.selectedMatch!;
        // The challenger becomes user1 and the challenged friend user2.
        Assert.Equal((player.id, bo.id), (match.user1!.id, match.user2!.id));
    }

    [Fact]
    public void A_challenge_that_cannot_reach_the_server_shows_the_error_and_the_screen_stays()
    {
        var bo = Stranger("Bo");
        using var app = FriendsScreen(out _, bo);
        // The host is changed only after the list has loaded, so the challenge is the one request
        // that fails.
        URLBuilder.hostname = ClosedPort.BaseUrl();
        app.Host.TapAt(Row(app, bo).PlayButton.Bounds.Centre);
        var alert = app.WaitForPopup();
        Assert.Equal(Text("friends.challengeuser.failed"), alert.titleText.Value);
        // The wording comes from the failed connection and can differ between systems, so only its
        // presence is checked.
        Assert.False(string.IsNullOrWhiteSpace(alert.bodyText.Value));
        AssertUsable(app);
    }

    [Fact]
    public void A_list_that_cannot_be_loaded_shows_the_error_under_its_own_title()
    {
        // FriendsScreen is not used here because it opens the screen while the server can be
        // reached. Sign-up still needs the real server, so the host changes between signing up and
        // opening.
        var app = new ScreenApp(server.BaseUrl);
        using (app)
        {
            ServerPlayers.SignUp(app, "Ana", "Lima");
            URLBuilder.hostname = ClosedPort.BaseUrl();
            app.Open(SceneNames.Friends);
            var alert = app.WaitForPopup();
            Assert.Equal(Text("getfriends.failed"), alert.titleText.Value);
            AssertUsable(app);
        }
    }

    [Fact]
    public void The_share_sheet_invite_opens_the_sheet_and_leaves_the_screen_usable()
    {
        using var app = FriendsScreen(out _);
        app.Host.Tap("InviteButton");
        Assert.Equal(OnThisPage, app.Event("INVITE_FRIENDS").parameters);
        Assert.Equal(ShareSheet.InviteText, app.Host.TextOf("ShareText"));
        Assert.Equal(ShareSheet.InviteSubject, app.Host.TextOf("ShareSubject"));
        // The link comes from the current social settings, while the text and subject are
        // constants of ShareSheet.
        Assert.Equal(SocialSettings.Current.InviteWebsiteUrl, app.Host.TextOf("ShareLink"));
        AssertUsable(app);
        app.Host.Tap("ShareClose");
        // Closing takes the sheet out of the scene, so even a lookup that tolerates absence finds
        // nothing.
        Assert.Null(app.Host.TryFind<UiElement>(ShareSheet.TemplateName));
    }

    [Fact]
    public void A_social_sign_in_that_fails_shows_why_and_unlocks_the_screen()
    {
        using var app = FriendsScreen(out _);
        // No Token has been set, so the scripted login completes as cancelled by the player and
        // the screen reports a failed login. The count of 0 below shows that the invite dialog was
        // not reached.
        app.Host.Tap("InviteFacebookButton");
        Assert.Equal(OnThisPage, app.Event("INVITE_FRIENDS_FACEBOOK").parameters);
        var alert = app.WaitForPopup();
        Assert.Equal(Text("facebooklogin.failed"), alert.titleText.Value);
        Assert.Equal(Text("facebooklogin.loginfailed"), alert.bodyText.Value);
        AssertUsable(app);
        Assert.Equal(0, Network(app).Invites);
    }

    [Fact]
    public void The_social_invite_links_the_profile_opens_the_invite_dialog_and_the_screen_is_usable_once_it_closes()
    {
        using var app = FriendsScreen(out var player);
        var network = Network(app);
        // The token is issued by the reference server's own Facebook for the same account number
        // that the profile gives as its id, so the two describe one person. It carries both the
        // profile and email permissions and is valid for an hour.
        network.Token = new SocialAccessToken(server.Facebook.Issue(4_400_000_001, "Ana", "Lima"), "4400000001",
            [FacebookManager.PERMISSION_PROFILE, FacebookManager.PERMISSION_EMAIL], DateTimeOffset.UtcNow.AddHours(1));
        network.Profile = new Dictionary<string, object?>
        {
            ["id"] = "4400000001",
            ["first_name"] = "Ana",
            ["last_name"] = "Lima",
            ["email"] = player.email,
        };
        // Closing the dialog without inviting anyone is not an error, so the test ends by checking
        // that no popup appeared.
        network.InviteOutcome = AppInviteResult.Cancelled;
        app.Host.Tap("InviteFacebookButton");
        // The scripted answers come in later frames, so right after the tap the screen must still
        // be locked.
        Assert.False(Screen(app).canvasGroup!.Interactable);
        // The count rises just before the screen hears that the dialog closed, so the spinner has
        // to be awaited as well.
        app.Until(() => network.Invites == 1 && !app.Host.SpinnerShown(), "the invite dialog to close");
        AssertUsable(app);
        Assert.Empty(app.Host.Popups());
    }

    [Fact]
    public void Home_logs_its_event_and_goes_home()
    {
        using var app = FriendsScreen(out _);
        app.Host.Tap("HomeButton");
        Assert.Equal(OnThisPage, app.Event("HOME_PRESSED").parameters);
        app.WaitForScene(SceneNames.Home);
    }

    /// <summary>
    /// The cast holds for apps made by FriendsScreen, which registers this type. An app built
    /// directly has no scripted network to return.
    /// </summary>
    private static ScriptedSocialNetwork Network(ScreenApp app) => (ScriptedSocialNetwork)app.Engine.Services.Get<ISocialNetwork>()!;

    /// <summary>
    /// A social network that answers as a test sets it: a sign-in gives <see cref="Token"/> (none: the sign-in
    /// fails), "/me" gives <see cref="Profile"/>, the picture is a silhouette, and the invite dialog closes with
    /// <see cref="InviteOutcome"/>. Every answer comes in a later frame, as the real layer's do.
    /// </summary>
    private sealed class ScriptedSocialNetwork(GameEngine engine) : ISocialNetwork
    {
        public SocialAccessToken? Token { get; set; }

        public IReadOnlyDictionary<string, object?>? Profile { get; set; }

        public AppInviteResult InviteOutcome { get; set; } = AppInviteResult.Sent;

        public int Invites { get; private set; }

        public bool IsInitialized { get; private set; }

        public bool IsLoggedIn => CurrentAccessToken is not null;

        /// <summary>
        /// Filled from Token only when a login is answered, so setting Token in a test does not by
        /// itself sign anyone in.
        /// </summary>
        public SocialAccessToken? CurrentAccessToken { get; private set; }

        public void Init(Action onInitComplete) => Later(() =>
        {
            // The flag is set before the callback runs, so code in the callback already sees an
            // initialised network.
            IsInitialized = true;
            onInitComplete();
        });

        public void ActivateApp()
        {
        }

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onComplete) => Later(() =>
        {
            // The current token is replaced before the result is reported, and a null Token clears
            // an earlier login. The requested permissions are ignored; those granted are whatever
            // the test put in the token.
            CurrentAccessToken = Token;
            onComplete(Token is null ? SocialLoginResult.CancelledByPlayer : SocialLoginResult.Completed);
        });

        /// <summary>
        /// Answers depend on the path alone, not on method or parameters. A path not listed gets an
        /// empty data list instead of null, so it reads as a successful answer with no entries.
        /// </summary>
        public void GraphQuery(string path, string method, IReadOnlyDictionary<string, string> parameters, Action<IReadOnlyDictionary<string, object?>?> onAnswer) =>
            Later(() => onAnswer(path switch
            {
                "/me" => Profile,
                "/me/picture" => new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["is_silhouette"] = true } },
                _ => new Dictionary<string, object?> { ["data"] = new List<object?>() },
            }));

        public void AppInvite(string appLinkUrl, string previewImageUrl, Action<AppInviteResult> onClosed) => Later(() =>
        {
            Invites++;
            onClosed(InviteOutcome);
        });

        /// <summary>
        /// Puts the answer on the engine's main-thread queue for the scene that is active when the
        /// request is made, not the one active when it is answered.
        /// </summary>
        private void Later(Action action) => engine.EnqueueMainThread(engine.ActiveScene, action);
    }
}
