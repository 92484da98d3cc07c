using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Server;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

public class SignInScreensTests : IClassFixture<ReferenceServer>
{
    private readonly ReferenceServer server;

    public SignInScreensTests(ReferenceServer server) => this.server = server;

    private ScreenApp App(string scene)
    {
        var app = new ScreenApp(server.BaseUrl);
        app.Open(scene);
        return app;
    }

    private static string Text(string key) => Localized.GetString(key);

    private static void AssertReleased(ScreenApp app, ControlGroup group)
    {
        Assert.True(group.Interactable);
        Assert.False(app.Host.SpinnerShown());
    }

    private static (string email, string first) Registered(ScreenApp app, string first = "Rosa")
    {
        var email = $"{first.ToLowerInvariant()}-{Guid.NewGuid():N}@example.test";
        var result = app.Resolve(User.Register(email, first, "Vale", ServerPlayers.Password, ServerPlayers.Password));
        ServerPlayers.Ok(result.responseCode, result.errors, "register");
        return (email, first);
    }

    [Fact]
    public void Signing_in_stores_the_player_and_goes_home()
    {
        using var app = App(SceneNames.Login);
        var (email, first) = Registered(app);
        app.Host.Type("EmailInput", email);
        app.Host.Type("PasswordInput", ServerPlayers.Password);
        app.Host.Tap("LoginButton");

        Assert.Equal(new Dictionary<string, string> { ["page"] = "login" }, app.Event("LOGIN").parameters);
        app.WaitForScene(SceneNames.Home);
        Assert.Equal(first, app.StoredPlayer!.first_name);
        Assert.Contains(app.Analytics.Events, e => e.name == "PAGEVIEW" && e.parameters["page"] == "login");
    }

    [Fact]
    public void Enter_in_the_form_presses_sign_in()
    {
        using var app = App(SceneNames.Login);
        var (email, _) = Registered(app);
        app.Host.Type("EmailInput", email);
        app.Host.Type("PasswordInput", ServerPlayers.Password);
        app.Host.Key(InputKey.Enter);
        app.WaitForScene(SceneNames.Home);
    }

    [Fact]
    public void An_unknown_address_shows_the_not_found_alert_and_keeps_the_typed_texts()
    {
        using var app = App(SceneNames.Login);
        app.Host.Type("EmailInput", "nobody-here@example.test");
        app.Host.Type("PasswordInput", "whatever-1");
        app.Host.Tap("LoginButton");

        var alert = app.WaitForPopup();
        Assert.Equal(Text("login.failed"), alert.titleText.Value);
        Assert.Equal(Text("login.usernotfound"), alert.bodyText.Value);
        var controller = app.Single<LoginController>();
        AssertReleased(app, controller.loginGroup);
        Assert.Equal("nobody-here@example.test", controller.emailInput.Value);
        Assert.Equal("whatever-1", controller.passwordInput.Value);
        Assert.Equal(SceneNames.Login, app.SceneName);
        Assert.Single(app.EventNames, "LOGIN");
    }

    [Fact]
    public void A_wrong_password_shows_the_servers_reason_under_the_sign_in_title()
    {
        using var app = App(SceneNames.Login);
        var (email, _) = Registered(app);
        app.Host.Type("EmailInput", email);
        app.Host.Type("PasswordInput", "not-the-password");
        app.Host.Tap("LoginButton");

        var alert = app.WaitForPopup();
        Assert.Equal(Text("login.failed"), alert.titleText.Value);
        Assert.Equal(Text("login.passwordincorrect") + "\n", alert.bodyText.Value);
        Assert.Null(app.StoredPlayer);
    }

    [Fact]
    public async Task An_unverified_account_shows_the_not_verified_alert()
    {
        using var folder = new TempFolder();
        await using var strict = await KickvaneServer.StartAsync(new ServerOptions
        {
            Port = 0,
            DataFolder = folder.Path,
            LogToConsole = false,
            PasswordHashIterations = 1000,
            RequireVerification = true,
        });
        using var app = new ScreenApp(strict.BaseUrl);
        app.Open(SceneNames.Login);
        var (email, _) = Registered(app);
        app.Host.Type("EmailInput", email);
        app.Host.Type("PasswordInput", ServerPlayers.Password);
        app.Host.Tap("LoginButton");

        var alert = app.WaitForPopup();
        Assert.Equal(Text("login.failed"), alert.titleText.Value);
        Assert.Equal(Text("login.usernotverified"), alert.bodyText.Value);
    }

    [Fact]
    public void A_500_with_no_reasons_shows_an_empty_message()
    {
        using var scripted = new ScriptedHttpServer().Always(500, """{"errors":[]}""");
        using var app = new ScreenApp(scripted.BaseUrl);
        app.Open(SceneNames.Login);
        app.Host.Tap("LoginButton");

        var alert = app.WaitForPopup();
        Assert.Equal(Text("login.failed"), alert.titleText.Value);
        Assert.Equal("", alert.bodyText.Value);
        AssertReleased(app, app.Single<LoginController>().loginGroup);
    }

    public static TheoryData<string, string> Rejections => new()
    {
        { SceneNames.Login, "LoginButton" },
        { SceneNames.Login, "GuestButton" },
        { SceneNames.Register, "RegisterButton" },
        { SceneNames.ForgotPassword, "SubmitButton" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_server_that_cannot_be_reached_shows_the_error_under_the_screens_failure_title(string scene, string button)
    {
        using var app = new ScreenApp(ClosedPort.BaseUrl());
        app.Open(scene);
        app.Host.Tap(button);

        var alert = app.WaitForPopup();
        var title = scene switch
        {
            SceneNames.Register => "register.failed",
            SceneNames.ForgotPassword => "forgotpassword.failed",
            _ => "login.failed",
        };
        Assert.Equal(Text(title), alert.titleText.Value);
        Assert.False(string.IsNullOrWhiteSpace(alert.bodyText.Value));
        Assert.Equal(scene, app.SceneName);
        AssertReleased(app, app.Single<ScreenController>().canvasGroup!);
    }

    [Fact]
    public void Playing_as_a_guest_makes_a_player_and_goes_home()
    {
        using var app = App(SceneNames.Login);
        app.Host.Tap("GuestButton");

        Assert.Equal("login", app.Event("LOGIN_GUEST").parameters["page"]);
        app.WaitForScene(SceneNames.Home);
        var guest = app.StoredPlayer!;
        Assert.True(guest.id > 0);
        Assert.NotEqual("", guest.token);
    }

    [Fact]
    public void Registering_waits_for_ok_then_leads_to_sign_in_without_signing_in()
    {
        using var app = App(SceneNames.Register);
        var email = $"new-{Guid.NewGuid():N}@example.test";
        app.Host.Type("EmailInput", email);
        app.Host.Type("FirstNameInput", "Ines");
        app.Host.Type("LastNameInput", "Moreau");
        app.Host.Type("PasswordInput", ServerPlayers.Password);
        app.Host.Type("ConfirmPasswordInput", ServerPlayers.Password);
        app.Host.Tap("RegisterButton");

        var alert = app.WaitForPopup();
        Assert.Equal(Text("register.success"), alert.titleText.Value);
        Assert.Equal("Your account was created successfully you may now login", alert.bodyText.Value);
        Assert.False(app.Event("REGISTER").HasParameters);
        app.Host.Step(30);
        Assert.Equal(SceneNames.Register, app.SceneName);
        AssertReleased(app, app.Single<RegisterController>().registerForm);

        app.Host.TapPopupButton("OK");
        app.WaitForScene(SceneNames.Login);
        Assert.Null(app.StoredPlayer);
        var login = app.Resolve(User.Login(email, ServerPlayers.Password));
        Assert.Equal(200, login.responseCode);
    }

    [Fact]
    public void A_refused_registration_shows_every_reason_and_keeps_the_form()
    {
        using var app = App(SceneNames.Register);
        app.Host.Type("EmailInput", "not-an-address");
        app.Host.Type("PasswordInput", "short");
        app.Host.Type("ConfirmPasswordInput", "other");
        app.Host.Tap("RegisterButton");

        var alert = app.WaitForPopup();
        Assert.Equal(Text("register.failed"), alert.titleText.Value);
        Assert.NotEqual("", alert.bodyText.Value);
        Assert.EndsWith("\n", alert.bodyText.Value);
        Assert.Equal("not-an-address", app.Single<RegisterController>().emailInput.Value);
        AssertReleased(app, app.Single<RegisterController>().registerForm);
    }

    [Fact]
    public void A_reset_request_for_a_known_address_empties_the_field()
    {
        using var app = App(SceneNames.ForgotPassword);
        var (email, _) = Registered(app);
        app.Host.Type("EmailField", email);
        app.Host.Tap("SubmitButton");

        var alert = app.WaitForPopup();
        Assert.Equal(Text("forgotpassword.success"), alert.titleText.Value);
        Assert.Equal(Text("forgotpassword.successmessage"), alert.bodyText.Value);
        Assert.Equal("", app.Single<ForgotPasswordController>().emailField.Value);
        Assert.False(app.Event("FORGOT_PASSWORD_REQUEST").HasParameters);
        AssertReleased(app, app.Single<ForgotPasswordController>().formGroup);
    }

    [Fact]
    public void A_refused_reset_request_keeps_the_field()
    {
        using var scripted = new ScriptedHttpServer().Always(400, """{"errors":["forgotpassword.failed","no.such.key"]}""");
        using var app = new ScreenApp(scripted.BaseUrl);
        app.Open(SceneNames.ForgotPassword);
        app.Host.Type("EmailField", "someone@example.test");
        app.Host.Tap("SubmitButton");

        var alert = app.WaitForPopup();
        Assert.Equal(Text("forgotpassword.failed"), alert.titleText.Value);
        Assert.Equal(Text("forgotpassword.failed") + "\nno.such.key\n", alert.bodyText.Value);
        Assert.Equal("someone@example.test", app.Single<ForgotPasswordController>().emailField.Value);
    }

    public static TheoryData<string, string, string, string?, string> Links => new()
    {
        { SceneNames.Login, "RegisterButton", "REGISTER", "login", SceneNames.Register },
        { SceneNames.Login, "ForgotPasswordButton", "FORGOT_PASSWORD", "login", SceneNames.ForgotPassword },
        { SceneNames.Login, "FacebookButton", "FACEBOOK_LOGIN", "login", SceneNames.LoginFacebook },
        { SceneNames.Register, "LoginButton", "LOGIN_PRESSED", "register", SceneNames.Login },
        { SceneNames.Register, "ForgotPasswordButton", "FORGOT_PASSWORD_PRESSED", "register", SceneNames.ForgotPassword },
        { SceneNames.ForgotPassword, "LoginButton", "LOGIN_PRESSED", "forgotpassword", SceneNames.Login },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_link_logs_its_event_locks_the_form_and_changes_scene(string scene, string button, string eventName, string? page, string target)
    {
        using var app = App(scene);
        var group = app.Single<ScreenController>().canvasGroup!;
        app.Host.Tap(button);

        Assert.Equal(page, app.Event(eventName).parameters.GetValueOrDefault("page"));
        // The tap's frame already replaced the scene; the old form was left locked.
        Assert.False(group.Interactable);
        app.WaitForScene(target);
    }

    public static TheoryData<string, string> PageViews => new()
    {
        { SceneNames.Login, "login" },
        { SceneNames.Register, "register" },
        { SceneNames.ForgotPassword, "forgotpassword" },
    };

    [Theory]
    [MemberData(nameof(PageViews))]
    public void Each_form_logs_its_page_view_when_it_starts(string scene, string page)
    {
        using var app = App(scene);
        var view = Assert.Single(app.Analytics.Events);
        Assert.Equal("PAGEVIEW", view.name);
        Assert.Equal(new Dictionary<string, string> { ["page"] = page }, view.parameters);
    }
}
