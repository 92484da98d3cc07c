/*
 * Drives the account screen through taps, keys and typing against a real server, and checks the
 * alerts, the fields, the stored player, the logged events and which password signs in afterwards.
 * A test opens the screen with AccountScreen, for a player who has a password, or with
 * GuestAccountScreen, for one who has none and so gets the create form. It then fills fields and
 * presses a button, and Answer waits for the alert and checks it. An alert stays open until
 * Dismiss closes it, which tests do before they go on using the screen.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

public class AccountScreenTests : IClassFixture<ReferenceServer>
{
    /// <summary>
    /// The successful changes rely on the server accepting this and on it differing from
    /// ServerPlayers.Password, since one test checks that the old password stops signing in.
    /// </summary>
    private const string NewPassword = "second-half-77";

    /// <summary>
    /// xUnit makes a new instance of the class for each test but one fixture for them all, so
    /// players made by one test are still on the server for the next.
    /// </summary>
    private readonly ReferenceServer server;

    public AccountScreenTests(ReferenceServer server) => this.server = server;

    /// <summary>
    /// Expected texts are looked up by key, so a reworded message doesn't break the tests, while a
    /// message shown under the wrong key does.
    /// </summary>
    private static string Text(string key) => Localized.GetString(key);

    /// <summary>A new e-mail player on the real server, on the account screen.</summary>
    private ScreenApp AccountScreen(out User player)
    {
        var app = new ScreenApp(server.BaseUrl);
        player = ServerPlayers.SignUp(app, "Rui", "Costa");
        return app.Open(SceneNames.Account);
    }

    /// <summary>A guest of the real server, who has no password, on the account screen.</summary>
    private ScreenApp GuestAccountScreen()
    {
        var app = new ScreenApp(server.BaseUrl);
        var guest = app.Resolve(User.DummyAccount());
        // Stops here with the server's own errors if the guest was refused, rather than later on a
        // screen without a player.
        ServerPlayers.Ok(guest.responseCode, guest.errors, "guest");
        return app.Open(SceneNames.Account);
    }

    private static AccountController Screen(ScreenApp app) => app.Single<AccountController>();

    /// <summary>Replaces what a field holds, as a player does: click into it, select all, type.</summary>
    private static void Retype(ScreenApp app, string field, string text)
    {
        app.Host.Tap(field);
        app.Host.Engine.Input.Key(InputKey.A, InputModifiers.Control);
        app.Host.Engine.Input.Key(InputKey.Delete);
        // An empty text types nothing after the delete, which is how a test clears a field.
        app.Host.Engine.Input.TypeText(text);
        app.Host.Step();
    }

    /// <summary>
    /// Waits for the alert and checks its title and body exactly, then that the screen behind it
    /// takes input again and the spinner is gone. It leaves the alert open.
    /// </summary>
    private static Alert Answer(ScreenApp app, string title, string body)
    {
        var alert = app.WaitForPopup();
        Assert.Equal(title, alert.titleText.Value);
        Assert.Equal(body, alert.bodyText.Value);
        Assert.True(Screen(app).canvasGroup!.Interactable);
        Assert.False(app.Host.SpinnerShown());
        return alert;
    }

    private static void Dismiss(ScreenApp app)
    {
        app.Host.TapPopupButton("OK");
        // Closing is waited for, so the next tap or WaitForPopup can't meet the old alert.
        app.Until(() => app.Host.Popups().Count == 0, "the alert to close");
    }

    /// <summary>
    /// In the order old, new, confirmation, which the expected arrays in the tests follow.
    /// </summary>
    private static string[] PasswordFields(ScreenApp app) =>
        [Screen(app).old_password.Value, Screen(app).password.Value, Screen(app).confirm_password.Value];

    /// <summary>
    /// Asks the server itself instead of trusting the screen. Any response code but OK gives false,
    /// whatever the reason, so a false result says most next to a true one from the same server.
    /// </summary>
    private bool CanSignIn(ScreenApp app, string email, string password) =>
        app.Resolve(User.Login(email, password)).responseCode == RequestBuilder.RESPONSE_OK;

    [Fact]
    public void The_screen_shows_the_players_details_and_the_change_password_form()
    {
        using var app = AccountScreen(out var player);
        var screen = Screen(app);
        Assert.Equal(["Rui", "Costa", player.email], new[] { screen.first_name.Value, screen.last_name.Value, screen.email.Value });
        Assert.True(screen.old_password.ActiveInHierarchy);
        Assert.True(screen.separator.ActiveInHierarchy);
        Assert.False(screen.createPasswordText.ActiveInHierarchy);
        Assert.Equal(new Dictionary<string, string> { ["page"] = "account" }, app.Event("PAGEVIEW").parameters);
    }

    [Fact]
    public void Tab_goes_through_the_fields_in_reading_order_and_enter_presses_the_button_of_the_fields_own_form()
    {
        using var app = AccountScreen(out _);
        app.Host.Tap("FirstNameInput");
        var order = new List<string> { app.Engine.FocusedInput!.Name };
        // Six presses from the first of six fields: five reach the last one and the sixth wraps
        // round, so the list has seven names and begins and ends with FirstNameInput.
        for (var i = 0; i < 6; i++)
        {
            app.Host.Key(InputKey.Tab);
            order.Add(app.Engine.FocusedInput!.Name);
        }
        Assert.Equal(["FirstNameInput", "LastNameInput", "EmailInput", "OldPasswordInput", "PasswordInput", "ConfirmPasswordInput", "FirstNameInput"], order);
        // Focus is back on the first field here, so going backwards has to wrap to the last one.
        app.Host.Engine.Input.Key(InputKey.Tab, InputModifiers.Shift);
        app.Host.Step();
        Assert.Equal("ConfirmPasswordInput", app.Engine.FocusedInput!.Name);

        // Focus is in the password form, so this presses its button with the password fields still
        // empty. Only the logged event matters; the alert that follows is closed so that the other
        // form can be tried.
        app.Host.Key(InputKey.Enter);
        Assert.Equal("UPDATE_PASSWORD", app.EventNames[^1]);
        app.WaitForPopup();
        Dismiss(app);
        app.Host.Tap("EmailInput");
        app.Host.Key(InputKey.Enter);
        Assert.Equal("UPDATE_ACCOUNT", app.EventNames[^1]);
        // The event carries no parameters, so none of the player's details go out with it.
        Assert.Empty(app.Event("UPDATE_ACCOUNT").parameters);
    }

    [Fact]
    public void A_successful_update_stores_the_new_details_and_keeps_what_was_typed()
    {
        using var app = AccountScreen(out _);
        // The server is shared and outlives the test, so a fresh GUID keeps the address from
        // clashing with another player's.
        var address = $"rui-new-{Guid.NewGuid():N}@example.test";
        Retype(app, "FirstNameInput", "Rúben");
        Retype(app, "LastNameInput", "Dias");
        Retype(app, "EmailInput", address);
        app.Host.Tap("UpdateAccountButton");

        Answer(app, Text("updateaccount.success"), Text("updateaccount.successmessage"));
        // Read from what the app has stored, apart from the fields, which would show the typed
        // text even if nothing had been saved.
        var stored = app.StoredPlayer!;
        Assert.Equal(("Rúben", "Dias", address), (stored.first_name, stored.last_name, stored.email));
        Assert.Equal(["Rúben", "Dias", address], new[] { Screen(app).first_name.Value, Screen(app).last_name.Value, Screen(app).email.Value });
    }

    [Fact]
    public void A_refused_update_shows_each_reason_on_its_own_line_and_changes_nothing()
    {
        using var app = AccountScreen(out var player);
        Retype(app, "FirstNameInput", "");
        Retype(app, "EmailInput", "not-an-address");
        app.Host.Tap("UpdateAccountButton");

        // Each reason ends with a line break, the last one too, so two reasons give two breaks.
        // The name's reason comes before the address's.
        Answer(app, Text("updateaccount.failed"), Text("updateaccount.firstnamerequired") + "\n" + Text("updateaccount.emailinvalid") + "\n");
        // The stored player keeps the old details while the field below still shows the refused
        // address, ready to be corrected.
        Assert.Equal(("Rui", player.email), (app.StoredPlayer!.first_name, app.StoredPlayer!.email));
        Assert.Equal("not-an-address", Screen(app).email.Value);
    }

    [Fact]
    public void An_update_that_cannot_reach_the_server_shows_the_error_under_the_failure_title()
    {
        using var app = AccountScreen(out _);
        // Changed only after AccountScreen has returned, because signing the player up needs the
        // real server.
        URLBuilder.hostname = ClosedPort.BaseUrl();
        app.Host.Tap("UpdateAccountButton");
        var alert = app.WaitForPopup();
        Assert.Equal(Text("updateaccount.failed"), alert.titleText.Value);
        // The wording depends on how the connection failed, so the body only has to say something.
        Assert.False(string.IsNullOrWhiteSpace(alert.bodyText.Value));
        Assert.True(Screen(app).canvasGroup!.Interactable);
    }

    [Fact]
    public void A_wrong_old_password_gets_its_own_message_and_the_typed_texts_stay()
    {
        using var app = AccountScreen(out _);
        app.Host.Type("OldPasswordInput", "not-my-password");
        app.Host.Type("PasswordInput", NewPassword);
        app.Host.Type("ConfirmPasswordInput", NewPassword);
        app.Host.Tap("UpdatePasswordButton");

        // This message stands alone with no line break after it, unlike the lists of reasons in
        // the other refusals.
        Answer(app, Text("updatepassword.failed"), Text("updatepassword.oldpasswordincorrect"));
        Assert.Equal(["not-my-password", NewPassword, NewPassword], PasswordFields(app));
        // Neither the old nor the new password may end up in the logged event.
        Assert.Empty(app.Event("UPDATE_PASSWORD").parameters);
    }

    [Fact]
    public void A_successful_change_empties_the_password_fields_only_and_the_new_password_signs_in()
    {
        using var app = AccountScreen(out var player);
        app.Host.Type("OldPasswordInput", ServerPlayers.Password);
        app.Host.Type("PasswordInput", NewPassword);
        app.Host.Type("ConfirmPasswordInput", NewPassword);
        app.Host.Tap("UpdatePasswordButton");

        Answer(app, Text("updatepassword.success"), Text("updatepassword.successmessage"));
        Assert.Equal(["", "", ""], PasswordFields(app));
        Assert.Equal(["Rui", "Costa", player.email], new[] { Screen(app).first_name.Value, Screen(app).last_name.Value, Screen(app).email.Value });
        // The new password is tried first: its success shows that the server answers and knows the
        // address, so the failure on the next line is down to the old password.
        Assert.True(CanSignIn(app, player.email, NewPassword));
        Assert.False(CanSignIn(app, player.email, ServerPlayers.Password));
    }

    [Fact]
    public void A_refused_change_shows_the_servers_reasons_and_keeps_the_old_password()
    {
        using var app = AccountScreen(out var player);
        app.Host.Type("OldPasswordInput", ServerPlayers.Password);
        app.Host.Type("PasswordInput", "abc");
        // One letter off and also too short, so a single press breaks two rules and both reasons
        // must be shown, the mismatch first.
        app.Host.Type("ConfirmPasswordInput", "abd");
        app.Host.Tap("UpdatePasswordButton");

        Answer(app, Text("updatepassword.failed"), Text("updatepassword.passwordsdonotmatch") + "\n" + Text("updatepassword.passwordtooshort") + "\n");
        Assert.Equal([ServerPlayers.Password, "abc", "abd"], PasswordFields(app));
        Assert.True(CanSignIn(app, player.email, ServerPlayers.Password));
    }

    [Fact]
    public void A_guest_creates_a_password_then_the_form_turns_into_the_change_form_and_the_next_press_changes_it()
    {
        using var app = GuestAccountScreen();
        var screen = Screen(app);
        // The same screen object is kept for the whole test, to show that the form changes in
        // place without the scene being opened again.
        Assert.True(screen.ShowsCreateForm);
        Assert.False(screen.old_password.ActiveInHierarchy);
        Assert.False(screen.separator.ActiveInHierarchy);
        Assert.True(screen.createPasswordText.ActiveInHierarchy);

        // A guest has no address yet; he gives one so the password can sign him in.
        var address = $"guest-{Guid.NewGuid():N}@example.test";
        app.Host.Type("EmailInput", address);
        app.Host.Tap("UpdateAccountButton");
        Answer(app, Text("updateaccount.success"), Text("updateaccount.successmessage"));
        Dismiss(app);

        // Tab skips the hidden old password.
        app.Host.Tap("EmailInput");
        app.Host.Key(InputKey.Tab);
        Assert.Equal("PasswordInput", app.Engine.FocusedInput!.Name);
        app.Host.Engine.Input.TypeText(NewPassword);
        app.Host.Key(InputKey.Tab);
        app.Host.Engine.Input.TypeText(NewPassword);
        // Focus is on the confirmation, so Enter submits the password form, as a tap on its button
        // would.
        app.Host.Key(InputKey.Enter);
        Answer(app, Text("updatepassword.success"), Text("updatepassword.successmessage"));
        Assert.False(screen.ShowsCreateForm);
        Assert.True(screen.old_password.ActiveInHierarchy);
        Assert.True(screen.separator.ActiveInHierarchy);
        Assert.Equal(["", "", ""], PasswordFields(app));
        // The stored player has to learn of the password too, not only the screen, whose form has
        // already changed.
        Assert.True(app.StoredPlayer!.hasPassword);
        Assert.True(CanSignIn(app, address, NewPassword));
        Dismiss(app);

        // The same button now changes the password, so the old one is asked for.
        app.Host.Type("PasswordInput", "third-time-99");
        app.Host.Type("ConfirmPasswordInput", "third-time-99");
        // The old password is left empty on purpose. The refusal keeps the two new texts, so only
        // the old password is typed before the second press.
        app.Host.Tap("UpdatePasswordButton");
        Answer(app, Text("updatepassword.failed"), Text("updatepassword.oldpasswordincorrect"));
        Dismiss(app);
        app.Host.Type("OldPasswordInput", NewPassword);
        app.Host.Tap("UpdatePasswordButton");
        Answer(app, Text("updatepassword.success"), Text("updatepassword.successmessage"));
        Assert.True(CanSignIn(app, address, "third-time-99"));
        // One for the creation sent with Enter, one for the refused change and one for the change
        // that worked: the same event name serves both forms.
        Assert.Equal(3, app.EventNames.Count(n => n == "UPDATE_PASSWORD"));
    }

    [Fact]
    public void A_refused_creation_shows_the_servers_reasons_and_keeps_the_create_form()
    {
        using var app = GuestAccountScreen();
        app.Host.Type("PasswordInput", "short");
        app.Host.Type("ConfirmPasswordInput", "short");
        app.Host.Tap("UpdatePasswordButton");

        Answer(app, Text("updatepassword.failed"), Text("updatepassword.passwordtooshort") + "\n");
        Assert.True(Screen(app).ShowsCreateForm);
        Assert.False(app.StoredPlayer!.hasPassword);
        // The first entry belongs to the old password field, which is hidden in this form and
        // stays empty; the two typed texts are kept after the refusal.
        Assert.Equal(["", "short", "short"], PasswordFields(app));
    }

    [Fact]
    public void Home_logs_its_event_and_goes_home()
    {
        using var app = AccountScreen(out _);
        app.Host.Tap("HomeButton");
        // The event is checked right after the tap, before waiting for the home scene, and names
        // the page being left.
        Assert.Equal(new Dictionary<string, string> { ["page"] = "account" }, app.Event("HOME_PRESSED").parameters);
        app.WaitForScene(SceneNames.Home);
    }
}
