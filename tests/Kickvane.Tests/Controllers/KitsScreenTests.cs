/*
 * Drives the kit screen through taps and keys and checks what the player sees, what the device
 * stores and what the server holds. KitsScreenOf signs up a fresh player with a known pair and
 * opens the screen; AssertStep, Highlighted and Dimmed then read its state, while Stored and
 * OnTheServer read the two saved copies. The screen is a two-step flow: the home kit first, then
 * the away kit, with the save on the second step. Tests of a failed save upset one side after
 * set-up, so that the set-up itself still succeeds.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

public class KitsScreenTests : IClassFixture<ReferenceServer>
{
    /// <summary>
    /// One server instance serves the whole class. Tests stay apart because KitsScreenOf signs up a
    /// new player each time.
    /// </summary>
    private readonly ReferenceServer server;

    public KitsScreenTests(ReferenceServer server) => this.server = server;

    /// <summary>A new player on the real server wearing <paramref name="home"/> and <paramref name="away"/>, on the kits screen.</summary>
    private ScreenApp KitsScreenOf(KitColour home, KitColour away)
    {
        // The order matters: the kits are stored before the scene opens, because the screen takes
        // its starting selection from the stored player. A refused set-up fails at the Ok check
        // instead of later as a puzzling highlight.
        var app = new ScreenApp(server.BaseUrl);
        var player = ServerPlayers.SignUp(app, "Kit", "Bag");
        var set = app.Resolve(player.UpdateKit(home, away));
        ServerPlayers.Ok(set.responseCode, set.errors, "kit set-up");
        return app.Open(SceneNames.KitManager);
    }

    private static KitController Screen(ScreenApp app) => app.Single<KitController>();

    /// <summary>
    /// Single makes this throw unless exactly one button carries the colour, so a missing or
    /// doubled kit fails whichever test looks it up.
    /// </summary>
    private static KitButton Kit(ScreenApp app, KitColour kit) =>
        Screen(app).buttons.Select(b => b.GetComponent<KitButton>()!).Single(b => b.kitColour == kit);

    /// <summary>
    /// The result follows the order of KitStyle.All, not the order of taps, so expected arrays must
    /// list colours in that order.
    /// </summary>
    private static KitColour[] Highlighted(ScreenApp app) =>
        KitStyle.All.Where(k => Kit(app, k).highlight.ActiveInHierarchy).ToArray();

    /// <summary>
    /// A kit counts as dimmed only when it both looks faded and refuses input; one without the
    /// other leaves it out of the result.
    /// </summary>
    private static KitColour[] Dimmed(ScreenApp app) =>
        KitStyle.All.Where(k => Kit(app, k).group.Opacity == KitButton.DimmedOpacity && !Kit(app, k).group.Interactable).ToArray();

    /// <summary>
    /// The two steps are exact opposites in their controls: home shows Next and hides Back and OK,
    /// away does the reverse. Checking all three catches a step that changed only in part.
    /// </summary>
    private static void AssertStep(ScreenApp app, bool home)
    {
        var screen = Screen(app);
        Assert.Equal(home ? KitController.HomeTitle : KitController.AwayTitle, screen.title.Value);
        Assert.Equal(home ? KitController.HomeDescription : KitController.AwayDescription, screen.description.Value);
        Assert.Equal(home, screen.nextButton.ActiveInHierarchy);
        Assert.Equal(!home, screen.backButton.ActiveInHierarchy);
        Assert.Equal(!home, screen.okButton.ActiveInHierarchy);
    }

    /// <summary>
    /// The pair is given as home then away, the same order as OnTheServer, so both can be compared
    /// with one expected array.
    /// </summary>
    private static KitColour[] Stored(ScreenApp app) => [app.StoredPlayer!.home_kit_id, app.StoredPlayer!.away_kit_id];

    private KitColour[] OnTheServer(ScreenApp app)
    {
        // Asks the server afresh instead of reading the device's player, so a save that only
        // changed the local copy would be noticed.
        var home = app.Resolve(Match.HomeInfo());
        ServerPlayers.Ok(home.responseCode, home.errors, "home info");
        return [home.user!.home_kit_id, home.user.away_kit_id];
    }

    [Fact]
    public void The_screen_opens_on_the_home_step_with_only_the_stored_home_kit_highlighted_and_every_kit_enabled()
    {
        using var app = KitsScreenOf(KitColour.Red, KitColour.Blue);
        AssertStep(app, home: true);
        Assert.Equal([KitColour.Red], Highlighted(app));
        Assert.Empty(Dimmed(app));
        Assert.Equal(new Dictionary<string, string> { ["page"] = "kits" }, app.Event("PAGEVIEW").parameters);
        Assert.Equal(6, Screen(app).buttons.Length);
    }

    [Fact]
    public void In_the_away_step_both_kits_are_highlighted_and_the_home_kit_is_dimmed_and_deaf()
    {
        using var app = KitsScreenOf(KitColour.Red, KitColour.Blue);
        app.Host.Tap("NextButton");
        AssertStep(app, home: false);
        Assert.Equal([KitColour.Red, KitColour.Blue], Highlighted(app));
        Assert.Equal([KitColour.Red], Dimmed(app));

        // Red is the home kit, so in this step its button must ignore the tap and the away kit
        // stays Blue. The Yellow tap after it shows that the other buttons still answer.
        app.Host.Tap("KitRed");
        Assert.Equal(KitColour.Blue, Screen(app).away_kit);
        app.Host.Tap("KitYellow");
        Assert.Equal(KitColour.Yellow, Screen(app).away_kit);
        Assert.Equal([KitColour.Red, KitColour.Yellow], Highlighted(app));
        Assert.Equal(KitController.AwayTitle, Screen(app).title.Value);
    }

    [Fact]
    public void Enter_takes_the_next_step_and_escape_the_step_back()
    {
        using var app = KitsScreenOf(KitColour.Orange, KitColour.White);
        app.Host.Key(InputKey.Enter);
        AssertStep(app, home: false);
        app.Host.Key(InputKey.Escape);
        // Escape from the away step goes back one step only; the scene check below shows that it
        // did not leave the screen.
        AssertStep(app, home: true);
        Assert.Equal(SceneNames.KitManager, app.SceneName);
    }

    [Fact]
    public void Saving_stores_the_pair_on_the_server_and_the_device_and_OK_goes_home()
    {
        using var app = KitsScreenOf(KitColour.Red, KitColour.Blue);
        app.Host.Tap("KitGreen");
        Assert.Equal([KitColour.Green], Highlighted(app));
        app.Host.Tap("NextButton");
        app.Host.Tap("KitWhite");
        app.Host.Tap("OkButton");
        // The save is logged under the page name "kitmanager", while the page view of the same
        // screen uses "kits".
        Assert.Equal(new Dictionary<string, string> { ["page"] = "kitmanager" }, app.Event("SAVE_KIT").parameters);

        var alert = app.WaitForPopup("the save to be answered");
        Assert.Equal(KitController.SavedTitle, alert.titleText.Value);
        Assert.Equal(KitController.SavedMessage, alert.bodyText.Value);
        Assert.True(Screen(app).canvasGroup!.Interactable);
        Assert.Equal([KitColour.Green, KitColour.White], Stored(app));
        // The scene changes only after the alert's OK is tapped, so at this point the kit screen
        // must still be up.
        Assert.Equal(SceneNames.KitManager, app.SceneName);

        app.Host.TapPopupButton("OK");
        app.WaitForScene(SceneNames.Home);
        Assert.Equal([KitColour.Green, KitColour.White], OnTheServer(app));
    }

    [Fact]
    public void The_away_kits_colour_may_become_the_home_kit_and_the_pair_is_saved_as_one_colour()
    {
        using var app = KitsScreenOf(KitColour.Red, KitColour.Blue);
        app.Host.Tap("NextButton");
        app.Host.Tap("BackButton");
        AssertStep(app, home: true);
        // Blue is still the away kit here, but the home step dims nothing, so it can be picked.
        // The pair becomes Blue and Blue, which is why one highlighted colour is expected instead
        // of two.
        app.Host.Tap("KitBlue");
        app.Host.Tap("NextButton");
        Assert.Equal([KitColour.Blue], Highlighted(app));
        Assert.Equal([KitColour.Blue], Dimmed(app));

        app.Host.Tap("OkButton");
        Assert.Equal(KitController.SavedTitle, app.WaitForPopup().titleText.Value);
        Assert.Equal([KitColour.Blue, KitColour.Blue], OnTheServer(app));
    }

    [Fact]
    public void A_refused_save_shows_the_servers_reason_and_stays_on_the_away_step_with_the_chosen_pair()
    {
        using var app = KitsScreenOf(KitColour.Red, KitColour.Blue);
        // A player stored before he ever chose an away kit: the server refuses a pair without one.
        var stored = app.StoredPlayer!;
        // Only the device's player loses its away kit; the server keeps Red and Blue. The screen
        // was already opened with the full pair, so it has to be opened again after the sign-in to
        // pick up None.
        stored.away_kit_id = KitColour.None;
        app.SignIn(stored);
        app.Open(SceneNames.KitManager);
        app.Host.Tap("KitOrange");
        app.Host.Tap("NextButton");
        app.Host.Tap("OkButton");

        var alert = app.WaitForPopup("the refusal");
        Assert.Equal(KitController.SaveFailedTitle, alert.titleText.Value);
        // The body is the localized reason followed by a line break, so the comparison has to
        // include the trailing newline.
        Assert.Equal(Localized.GetString("kit.invalid") + "\n", alert.bodyText.Value);
        AssertStep(app, home: false);
        Assert.Equal((KitColour.Orange, KitColour.None), (Screen(app).home_kit, Screen(app).away_kit));
        Assert.True(Screen(app).canvasGroup!.Interactable);
        Assert.False(app.Host.SpinnerShown());
        // The choice on screen is Orange and None, yet the server still answers Red and Blue: a
        // refused pair changes nothing there.
        Assert.Equal([KitColour.Red, KitColour.Blue], OnTheServer(app));

        // The player picks an away kit and tries again from where he was.
        app.Host.TapPopupButton("OK");
        // The alert must be gone before the kit buttons beneath it are tapped.
        app.Until(() => app.Host.Popups().Count == 0, "the alert to close");
        app.Host.Tap("KitYellow");
        app.Host.Tap("OkButton");
        Assert.Equal(KitController.SavedTitle, app.WaitForPopup("the retry").titleText.Value);
        Assert.Equal([KitColour.Orange, KitColour.Yellow], OnTheServer(app));
    }

    [Fact]
    public void A_save_that_cannot_reach_the_server_shows_the_error_and_keeps_the_pair()
    {
        using var app = KitsScreenOf(KitColour.Red, KitColour.Blue);
        app.Host.Tap("KitGreen");
        app.Host.Tap("NextButton");
        // The address is switched after sign-up and set-up have used the real server, so the save
        // is the call that fails.
        URLBuilder.hostname = ClosedPort.BaseUrl();
        app.Host.Tap("OkButton");

        var alert = app.WaitForPopup("the rejection");
        Assert.Equal(KitController.SaveFailedTitle, alert.titleText.Value);
        Assert.False(string.IsNullOrWhiteSpace(alert.bodyText.Value));
        AssertStep(app, home: false);
        // The screen holds Green as the home kit, but the device copy stays Red and Blue because
        // the save never succeeded.
        Assert.Equal([KitColour.Red, KitColour.Blue], Stored(app));
        Assert.True(Screen(app).canvasGroup!.Interactable);
    }

    [Fact]
    public void Leaving_without_OK_saves_nothing_and_the_next_visit_shows_the_stored_kits()
    {
        using var app = KitsScreenOf(KitColour.Red, KitColour.Blue);
        app.Host.Tap("KitGreen");
        app.Host.Tap("NextButton");
        app.Host.Tap("KitYellow");
        app.Host.Tap("HomeButton");
        app.WaitForScene(SceneNames.Home);
        Assert.DoesNotContain("SAVE_KIT", app.EventNames);
        Assert.Equal([KitColour.Red, KitColour.Blue], Stored(app));

        app.Open(SceneNames.KitManager);
        // The Green picked on the earlier visit is gone: reopening starts from the stored pair,
        // not from the last selection.
        Assert.Equal([KitColour.Red], Highlighted(app));
        app.Host.Tap("NextButton");
        Assert.Equal([KitColour.Red, KitColour.Blue], Highlighted(app));
        Assert.Equal([KitColour.Red, KitColour.Blue], OnTheServer(app));
    }
}
