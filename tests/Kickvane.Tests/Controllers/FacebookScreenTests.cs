/*
 * Runs the Facebook entry screen inside a ScreenApp and follows it from opening to the scene or
 * alert it ends in. App prepares the services, and a test then opens the screen with app.Open, or
 * with Start when a stored player may leave it at once. Steps that depend on the network are
 * awaited through UntilNetworkAnswers, since counting frames would say nothing about them.
 * Failures share one check, AssertFailureAlert.
 */
using com.vastmere.kickvane.models;
using Kickvane.Server.Social;
using Kickvane.Tests.Services;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

/// <summary>
/// The entry screen against a game server with its stand-in network: tracking and music first, the automatic
/// way home for a stored player, the skip, and Facebook sign-in ending in one report that the screen shows.
/// </summary>
public sealed class FacebookScreenTests : IClassFixture<StandInServer>
{
    /// <summary>
    /// One server serves the whole class through the fixture, while each test builds and disposes
    /// its own app.
    /// </summary>
    private readonly StandInServer server;

    public FacebookScreenTests(StandInServer server) => this.server = server;

    /// <summary>An app whose social layer is the stand-in network, reached through a browser that signs in as <paramref name="account"/>.</summary>
    private ScreenApp App(long? account = null, SocialSettings? settings = null) =>
        new(server.BaseUrl, e =>
        {
            // A test passes its own settings only when it wants the network to misbehave;
            // otherwise the running server's are used.
            e.Services.Set(settings ?? server.Settings);
            e.Services.Set<ISystemLauncher>(new StandInBrowser { Account = account });
        });

    /// <summary>Waits for the network's round trips through the browser, which run outside the frame loop: bounded by time alone.</summary>
    private static void UntilNetworkAnswers(ScreenApp app, Func<bool> condition, string what) =>
        app.Host.StepUntil(condition, int.MaxValue, what, TimeSpan.FromSeconds(20));

    /// <summary>Starts the entry screen as the app does at start, without waiting on it to stay.</summary>
    private static void Start(ScreenApp app) => app.Use().Engine.LoadScene(SceneNames.LoginFacebook);

    /// <summary>
    /// A failure must leave the player able to try again: besides the alert's two texts, this
    /// checks that the login group is unlocked, the spinner gone and the scene unchanged.
    /// </summary>
    private static void AssertFailureAlert(ScreenApp app, string body)
    {
        UntilNetworkAnswers(app, () => app.Host.Popups().Count > 0, "the Facebook failure alert");
        var alert = app.WaitForPopup("the Facebook failure alert");
        Assert.Equal((Localized.GetString("facebooklogin.failed"), body), (alert.titleText.Value, alert.bodyText.Value));
        var controller = app.Single<LoginFacebookController>();
        Assert.True(controller.loginGroup.Interactable);
        Assert.False(app.Host.SpinnerShown());
        Assert.Equal(SceneNames.LoginFacebook, app.SceneName);
    }

    [Fact]
    public void With_no_stored_player_the_screen_waits_and_skip_leads_to_e_mail_sign_in()
    {
        using var app = App();
        app.Open(SceneNames.LoginFacebook);
        Assert.Equal(1, app.Analytics.StartCount);
        Assert.NotNull(BackgroundMusic.Find());

        // Thirty frames give an automatic move to another scene, or an alert, the chance to appear
        // before their absence is asserted.
        for (var i = 0; i < 30; i++)
        {
            app.Host.Step();
        }
        Assert.Equal(SceneNames.LoginFacebook, app.SceneName);
        Assert.Empty(app.Host.Popups());

        app.Tap("SkipButton");
        app.WaitForScene(SceneNames.Login);
        // The list is compared whole, so it also shows that opening the entry screen logs no event
        // before the skip.
        Assert.Equal(["SKIP_FACEBOOK", "PAGEVIEW"], app.EventNames);
    }

    [Fact]
    public void At_the_keyboard_the_key_tops_name_both_ways_on_and_E_leads_to_e_mail_sign_in()
    {
        using var app = App();
        app.Open(SceneNames.LoginFacebook);
        string KeyTop(string button) => app.Host.Find<Kickvane.Engine.Button>(button).FindChild<Kickvane.Engine.Text>("KeyCapLabel")!.Value;
        Assert.Equal(("Enter", "E"), (KeyTop("FacebookButton"), KeyTop("SkipButton")));

        app.Host.Key(Kickvane.Engine.InputKey.E);
        app.WaitForScene(SceneNames.Login);
        Assert.Equal(["SKIP_FACEBOOK", "PAGEVIEW"], app.EventNames);
    }

    [Fact]
    public void A_stored_player_goes_home_without_any_input()
    {
        using var app = App();
        // The player is stored from the Login scene, so that he already exists when the entry
        // screen starts and looks for him.
        app.Open(SceneNames.Login);
        app.Resolve(User.DummyAccount());
        Start(app);
        app.WaitForScene(SceneNames.Home);
    }

    [Fact]
    public void A_network_that_fails_to_initialise_keeps_even_a_stored_player_on_the_screen()
    {
        // Only GraphUrl differs from the working settings. The stored player would otherwise be
        // taken home, so staying here shows that initialisation has to succeed first.
        using var app = App(settings: server.Settings with { GraphUrl = "http://graph.net.example/" });
        app.Open(SceneNames.Login);
        app.Resolve(User.DummyAccount());
        Start(app);
        AssertFailureAlert(app, FacebookManager.InitFailedMessage);
    }

    [Fact]
    public void Signing_in_with_the_network_registers_the_player_and_goes_home()
    {
        using var app = App(StandInAccounts.Tomas);
        app.Open(SceneNames.LoginFacebook);
        app.Tap("FacebookButton");
        // The lock is checked before any waiting, while sign-in is still under way, because a
        // second tap must not start another one.
        Assert.False(app.Single<LoginFacebookController>().loginGroup.Interactable);
        // An alert ends the wait too, so a failed sign-in shows up in the next assertion at once
        // instead of after the full 20 seconds.
        UntilNetworkAnswers(app, () => app.SceneName == SceneNames.Home || app.Host.Popups().Count > 0, "the way home after signing in");
        Assert.Empty(app.Host.Popups());
        app.WaitForScene(SceneNames.Home);
        Assert.Equal("Tomas", app.StoredPlayer!.first_name);
        Assert.Contains("LOGIN_FACEBOOK", app.EventNames);
    }

    [Fact]
    public void A_cancelled_network_sign_in_shows_why_and_unlocks_the_screen()
    {
        // Without an account the browser signs nobody in, which the screen must report as a failed
        // login.
        using var app = App(account: null);
        app.Open(SceneNames.LoginFacebook);
        app.Tap("FacebookButton");
        AssertFailureAlert(app, Localized.GetString("facebooklogin.loginfailed"));
        Assert.Null(app.StoredPlayer);
    }

    [Fact]
    public void Coming_back_to_the_screen_starts_tracking_again_and_keeps_one_music_object()
    {
        using var app = App();
        app.Open(SceneNames.LoginFacebook);
        app.Tap("SkipButton");
        app.WaitForScene(SceneNames.Login);
        app.Tap("FacebookButton");
        app.WaitForScene(SceneNames.LoginFacebook);

        // Tracking starts once for each visit, so two visits give 2. The music object outlives the
        // scene change, so the second visit must find it and not create another.
        Assert.Equal(2, app.Analytics.StartCount);
        Assert.Single(app.Engine.FindAllWithTag(BackgroundMusic.Tag));
    }
}
