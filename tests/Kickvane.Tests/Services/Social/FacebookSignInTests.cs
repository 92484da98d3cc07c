/*
 * Checks what FacebookManager reports, stores and requests for each way a sign-in or an invite can
 * end. Start builds a client and a browser that acts for a chosen account and set of grants.
 * SignIn waits for initialisation, logs in, and returns the one report after a quiet spell; Called
 * then tells from the engine's objects which requests were made. The class shares one server, so
 * an account registered in one test stays known to the others, and the tests must hold in any
 * order.
 */
using com.vastmere.kickvane.models;
using Kickvane.Server.Social;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Services.Social;

/// <summary>
/// The whole sign-in sequence through the browser provider against the stand-in network of the real game
/// server: the browser signs in on the network's page, the app takes the code on its loopback address and
/// trades it for a token, queries the profile, friends and picture, and the game server checks the token.
/// </summary>
public sealed class FacebookSignInTests : IClassFixture<StandInServer>
{
    /// <summary>
    /// The least time to go on watching after the first report; the wait lasts longer while outside
    /// work is pending.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    private readonly StandInServer server;

    public FacebookSignInTests(StandInServer server) => this.server = server;

    private sealed record Run(ClientHarness Client, StandInBrowser Browser) : IDisposable
    {
        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// A null account is how the cases below cancel on the network's page. An empty grant list
    /// becomes null, which they use for a player who declines nothing.
    /// </summary>
    private Run Start(long? account, params string[] grant)
    {
        var client = new ClientHarness(server.BaseUrl);
        var browser = new StandInBrowser { Account = account, Grant = grant.Length == 0 ? null : grant };
        client.Engine.Services.Set(server.Settings);
        client.Engine.Services.Set<ISystemLauncher>(browser);
        return new Run(client, browser);
    }

    /// <summary>Runs one sign-in to its report, and a while longer to see that no second report comes.</summary>
    private static FacebookLoginResponse SignIn(Run run, bool newUser)
    {
        var client = run.Client.Use();
        var init = new List<FacebookLoginResponse>();
        var manager = new FacebookManager(init.Add);
        // Login is called only after initialisation has reported, which takes a varying number of
        // frames here.
        client.StepUntil(() => init.Count > 0, ClientHarness.Budget, "the network to initialise");
        Assert.True(init.Single().success);

        var reports = new List<FacebookLoginResponse>();
        manager.Login(newUser, reports.Add);
        client.StepUntil(() => reports.Count > 0, ClientHarness.Budget, "the sign-in to report");
        // Whatever the sequence still had running (an upload, a friends import) finishes, and still nothing more comes.
        var until = DateTime.UtcNow + Quiet;
        // Both conditions must hold, since an upload can outlast the quiet time. The frame limit
        // is lifted with int.MaxValue, so the wall-clock budget alone bounds the wait.
        client.Host.StepUntil(() => DateTime.UtcNow > until && !client.Engine.AwaitsOutsideWork, int.MaxValue, "a quiet spell", ClientHarness.Budget);
        // Checked before the report, so that trouble in the browser shows as itself and not as a
        // puzzling sign-in result.
        Assert.Empty(run.Browser.Failures);
        return Assert.Single(reports);
    }

    /// <summary>
    /// Looks for the object a request runs on, by name. It is asked after the request has ended, so
    /// it relies on that object staying in the engine.
    /// </summary>
    private static bool Called(Run run, string carrier) => run.Client.Engine.Find<Kickvane.Engine.GameObject>(carrier) is not null;

    [Fact]
    public void A_new_player_is_registered_with_his_profile_friends_and_picture()
    {
        // Tomas signs in first, so that the game has a player for Maya's friends import to find.
        // His client is disposed before hers is made.
        using (var friend = Start(StandInAccounts.Tomas))
        {
            Assert.True(SignIn(friend, newUser: true).success);
        }
        using var run = Start(StandInAccounts.Maya);
        Assert.Equal(new FacebookLoginResponse(true), SignIn(run, newUser: true));

        var me = run.Client.StoredPlayer!;
        Assert.Equal(("Maya", "Okafor", "maya.okafor@standin.example"), (me.first_name, me.last_name, me.email));
        Assert.False(string.IsNullOrEmpty(me.token));
        Assert.StartsWith(server.BaseUrl, me.profile_image);
        var friends = run.Client.Resolve(me.GetFriends()).friends;
        Assert.Contains(friends, f => f.first_name == "Tomas");
        // An address alone does not prove there is a picture, so it is loaded as well; a
        // placeholder fails here.
        Assert.True(run.Client.Resolve(me.LoadProfileImage()) is { IsPlaceholder: false });
    }

    [Fact]
    public void Linking_keeps_the_signed_in_player_and_gives_him_the_profile()
    {
        using var run = Start(StandInAccounts.Noor);
        run.Client.Resolve(User.DummyAccount());
        var guest = run.Client.StoredPlayer!;

        Assert.Equal(new FacebookLoginResponse(true), SignIn(run, newUser: false));
        var linked = run.Client.StoredPlayer!;
        // The unchanged id and token show that the guest was kept and not replaced, while the
        // names now come from the network.
        Assert.Equal((guest.id, guest.token, "Noor", "Haddad"), (linked.id, linked.token, linked.first_name, linked.last_name));
        // Noor has no friends on the network: no import is asked for, and the picture still comes.
        Assert.False(Called(run, "AddFacebookFriendsRequest"));
        Assert.True(Called(run, FacebookManager.ProfileImageRequestName));
        Assert.NotEqual("", linked.profile_image);
    }

    /// <summary>
    /// The two flags tell how far the picture gets: whether its download is requested, then whether
    /// an upload follows. A silhouette stops before the first, a failed download before the second,
    /// and the last case passes both without the friends import.
    /// </summary>
    public static TheoryData<string, long, string[], bool, bool> PictureCases => new()
    {
        { "silhouette", StandInAccounts.Lena, [], false, false },
        { "download fails", StandInAccounts.Sami, [], true, false },
        { "friends not granted", StandInAccounts.Maya, ["public_profile", "email"], true, true },
    };

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void Sign_in_succeeds_whatever_becomes_of_the_friends_and_the_picture(string what, long account, string[] grant, bool downloads, bool uploads)
    {
        using var run = Start(account, grant);
        Assert.Equal(new FacebookLoginResponse(true), SignIn(run, newUser: true));
        var me = run.Client.StoredPlayer!;
        Assert.True(me.id > 0, what);
        Assert.Equal(downloads, Called(run, FacebookManager.ProfileImageRequestName));
        Assert.Equal(uploads, Called(run, "UpdateProfileImageRequest"));
        Assert.Equal(uploads, me.profile_image != "");
        // A grant list is given only where user_friends is left out of it; an empty one says
        // nothing about the friends import.
        if (grant.Length > 0)
        {
            Assert.False(Called(run, "AddFacebookFriendsRequest"));
        }
    }

    /// <summary>
    /// The last column is the key of the expected text. Cancelling gives the general failure; a
    /// declined permission, or an account that has no e-mail address to give, counts as bad
    /// permissions.
    /// </summary>
    public static TheoryData<string, long?, string[], string> RefusedBeforeTheServer => new()
    {
        { "cancelled on the network's page", null, [], "facebooklogin.loginfailed" },
        { "e-mail declined", StandInAccounts.Maya, ["public_profile", "user_friends"], "facebooklogin.badperms" },
        { "profile declined", StandInAccounts.Maya, ["email"], "facebooklogin.badperms" },
        { "profile without an e-mail address", StandInAccounts.Ivo, [], "facebooklogin.badperms" },
    };

    [Theory]
    [MemberData(nameof(RefusedBeforeTheServer))]
    public void A_sign_in_the_network_does_not_complete_fails_with_its_text_and_never_reaches_the_game_server(string what, long? account, string[] grant, string key)
    {
        using var run = Start(account, grant);
        var report = SignIn(run, newUser: true);
        Assert.Equal(new FacebookLoginResponse(false, Localized.GetString(key)), report);
        Assert.Null(run.Client.StoredPlayer);
        // The missing stored player alone could also follow from a refused registration, so the
        // request itself is checked for.
        Assert.False(Called(run, "RegisterRequest"), what);
    }

    [Fact]
    public void A_server_refusal_ends_the_sequence_with_the_refusals_text()
    {
        // Links Lena's account to one player first, so that the guest below asks for an account
        // already taken.
        using (var owner = Start(StandInAccounts.Lena))
        {
            Assert.True(SignIn(owner, newUser: true).success);
        }
        using var run = Start(StandInAccounts.Lena);
        run.Client.Resolve(User.DummyAccount());
        var before = run.Client.StoredText;

        var report = SignIn(run, newUser: false);
        Assert.Equal(new FacebookLoginResponse(false, ErrorText.From(["facebook.alreadylinked"])), report);
        // The whole stored text is compared, so the refused link must leave the guest unchanged in
        // each field.
        Assert.Equal(before, run.Client.StoredText);
        Assert.False(Called(run, FacebookManager.ProfileImageRequestName));
    }

    [Fact]
    public void The_app_invite_opens_the_networks_dialog_and_reports_success_however_it_closes()
    {
        // Both ways of closing the dialog must give the same report. Each gets its own client and
        // browser, so the list of opened pages starts empty.
        foreach (var action in new[] { "send", "cancel" })
        {
            using var run = Start(StandInAccounts.Maya);
            run.Browser.InviteAction = action;
            var manager = new FacebookManager(_ => { });
            var reports = new List<FacebookLoginResponse>();
            // Called straight after construction, without the wait for initialisation that SignIn
            // makes.
            manager.InviteFriends(reports.Add);
            run.Client.StepUntil(() => reports.Count > 0, ClientHarness.Budget, "the invite dialog to close");
            Assert.Equal([new FacebookLoginResponse(true)], reports);
            var opened = Assert.Single(run.Browser.Opened);
            Assert.EndsWith("/social/dialog/appinvite", opened.AbsolutePath);
            Assert.Empty(run.Browser.Failures);
        }
    }
}
