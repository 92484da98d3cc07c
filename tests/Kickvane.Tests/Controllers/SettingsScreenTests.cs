using Kickvane.Engine;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

public class SettingsScreenTests : IClassFixture<ReferenceServer>
{
    private readonly ReferenceServer server;

    public SettingsScreenTests(ReferenceServer server) => this.server = server;

    /// <summary>Records what the screen asks of the window, as the desktop app's window would take it.</summary>
    private sealed class RecordingWindow : IAppWindow
    {
        public List<string> Calls { get; } = new();

        public bool SoundOn { get; private set; } = true;

        public (int Width, int Height) Size { get; private set; } = (540, 960);

        public void SetSoundOn(bool on)
        {
            SoundOn = on;
            Calls.Add(on ? "sound on" : "sound off");
        }

        public void Resize(int width, int height)
        {
            Size = (width, height);
            Calls.Add($"resize {width}x{height}");
        }
    }

    private ScreenApp Settings(out RecordingWindow window)
    {
        var w = window = new RecordingWindow();
        var app = new ScreenApp(server.BaseUrl, e => e.Services.Set<IAppWindow>(w));
        app.Open(SceneNames.Settings);
        return app;
    }

    public static TheoryData<string, string?> Addresses => new()
    {
        { "", null },
        { "  https://game.example/  ", null },
        { "http://127.0.0.1:5080/", null },
        { "http://game.example/", "must use https" },
        { "https://game.example", "must end in \"/\"" },
        { "https://user:secret@game.example/", "must not carry a user name or password" },
        { "game.example", "must be an absolute URL" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_server_address_is_kept_only_when_it_passes_the_hostname_rules(string typed, string? problem)
    {
        using var app = Settings(out _);
        app.Engine.Store.SetString(PlayerSettings.HostnameKey, "https://before.example/");
        app.Type("ServerField", typed);
        app.Tap("SaveServerButton");

        var alert = app.WaitForPopup();
        if (problem is null)
        {
            Assert.Equal(Localized.GetString("settings.server.saved"), alert.titleText.Value);
            Assert.Equal(Localized.GetString("settings.server.nextstart"), alert.bodyText.Value);
            Assert.Equal(typed.Trim(), app.Engine.Store.GetString(PlayerSettings.HostnameKey));
            Assert.Equal(typed.Trim(), PlayerSettings.Load(app.Engine.Store).Hostname);
        }
        else
        {
            Assert.Equal(Localized.GetString("settings.server.failed"), alert.titleText.Value);
            Assert.Contains(problem, alert.bodyText.Value, StringComparison.Ordinal);
            Assert.DoesNotContain("secret", alert.bodyText.Value, StringComparison.Ordinal);
            Assert.Equal("https://before.example/", app.Engine.Store.GetString(PlayerSettings.HostnameKey));
        }
        // The address in use changes only at the next start.
        Assert.Equal(server.BaseUrl, URLBuilder.hostname);
    }

    [Fact]
    public void Sound_and_window_size_take_effect_at_once_and_are_kept()
    {
        using var app = Settings(out var window);
        Assert.Equal(Localized.GetString("settings.sound.on"), app.Host.TextOf("SoundButton"));
        Assert.Equal(Theme.Accent, app.Host.Find<Button>("WindowSize1").Colour);

        app.Tap("SoundButton");
        app.Tap("WindowSize2");
        Assert.Equal(["sound off", "resize 720x1280"], window.Calls);
        Assert.Equal(Localized.GetString("settings.sound.off"), app.Host.TextOf("SoundButton"));
        Assert.Equal(Theme.Accent, app.Host.Find<Button>("WindowSize2").Colour);
        Assert.NotEqual(Theme.Accent, app.Host.Find<Button>("WindowSize1").Colour);

        var kept = PlayerSettings.Load(app.Engine.Store);
        Assert.Equal((false, (720, 1280)), (kept.SoundOn, kept.Window));

        app.Tap("SoundButton");
        Assert.True(PlayerSettings.Load(app.Engine.Store).SoundOn);
        Assert.Equal("sound on", window.Calls[^1]);
    }

    [Theory]
    [InlineData(SceneNames.LoginFacebook)]
    [InlineData(SceneNames.Login)]
    [InlineData(SceneNames.Register)]
    [InlineData(SceneNames.ForgotPassword)]
    [InlineData(SceneNames.Home)]
    public void The_settings_open_from_the_sign_in_screens_and_home_and_Back_returns_there(string from)
    {
        using var app = new ScreenApp(server.BaseUrl);
        if (from == SceneNames.Home)
        {
            app.SignIn(ServerPlayers.SignUp(app, "Ines", "Moor"));
        }
        app.Open(from);
        if (from == SceneNames.Home)
        {
            app.WaitUntilIdle("the home refresh");
            app.Tap("MenuButton");
            app.Host.Step(30);
        }
        app.Tap("SettingsButton");
        app.WaitForScene(SceneNames.Settings);
        Assert.Contains(server.BaseUrl, app.Host.TextOf("ServerNote"), StringComparison.Ordinal);
        Assert.Contains(app.Analytics.Events, e => e.name == "PAGEVIEW" && e.parameters["page"] == SettingsController.PageName);

        app.Tap("BackButton");
        app.WaitForScene(from);
    }

    [Fact]
    public void Stored_choices_that_no_longer_pass_their_checks_count_as_never_made()
    {
        var store = new HeadlessMemoryStore();
        store.SetString(PlayerSettings.HostnameKey, "http://far.example/");
        store.SetString(PlayerSettings.WindowKey, "99999x3");
        var kept = PlayerSettings.Load(store);
        Assert.Null(kept.Hostname);
        Assert.Null(kept.SoundOn);
        Assert.Null(kept.Window);

        store.SetString(PlayerSettings.HostnameKey, "");
        store.SetInt(PlayerSettings.SoundKey, 0);
        store.SetString(PlayerSettings.WindowKey, "405x720");
        kept = PlayerSettings.Load(store);
        Assert.Equal(("", false, (405, 720)), (kept.Hostname, kept.SoundOn.GetValueOrDefault(true), kept.Window.GetValueOrDefault()));
    }
}
