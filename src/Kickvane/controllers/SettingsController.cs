using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The settings screen: the game server's address, sound on or off and the window's size, kept in the device
/// store so a player never edits a file. Sound and size take effect at once and are kept when tapped; the
/// address is checked with the rules of the <c>hostname</c> setting when saved and is used from the next start,
/// since the signed-in player belongs to the server in use.
/// </summary>
public sealed class SettingsController : ScreenController
{
    public const string PageName = "settings";

    public TextInput serverField = null!;
    public Text serverNote = null!;
    public Text soundLabel = null!;
    public Button soundButton = null!;
    public Button[] windowButtons = [];

    private bool soundOn;

    /// <summary>The screen the settings were opened from, where Back returns.</summary>
    public sealed record CameFrom(string Scene);

    /// <summary>Opens the settings from <paramref name="scene"/>, locking <paramref name="group"/> as every scene change does.</summary>
    public static void Open(string scene, ControlGroup? group)
    {
        GameEngine.Current.Services.Set(new CameFrom(scene));
        ScreenLock.ChangeScene(group, SceneNames.Settings);
    }

    public bool SoundOn => soundOn;

    protected override void Start()
    {
        Analytics.LogEvent("PAGEVIEW", AnalyticsPage.Of(PageName));
        var chosen = PlayerSettings.Current();
        var window = Engine.Services.Get<IAppWindow>();
        serverField.Value = chosen.Hostname ?? "";
        soundOn = window?.SoundOn ?? chosen.SoundOn ?? true;
        ShowSound();
        ShowWindowSize(window?.Size ?? chosen.Window);
        ShowServerInUse();
    }

    public void SavePressed()
    {
        var text = serverField.Value.Trim();
        if (PlayerSettings.CheckHostname(text) is { } problem)
        {
            Alert.DisplayAlert(Localized.GetString("settings.server.failed"), problem);
            return;
        }
        var before = PlayerSettings.Current().Hostname;
        PlayerSettings.SaveHostname(Engine.Store, text);
        serverField.Value = text;
        Alert.DisplayAlert(
            Localized.GetString("settings.server.saved"),
            Localized.GetString(text == (before ?? "") ? "settings.server.unchanged" : "settings.server.nextstart"));
    }

    public void SoundPressed()
    {
        soundOn = !soundOn;
        PlayerSettings.SaveSound(Engine.Store, soundOn);
        Engine.Services.Get<IAppWindow>()?.SetSoundOn(soundOn);
        ShowSound();
    }

    public void WindowSizePressed(int index)
    {
        var (width, height) = PlayerSettings.WindowSizes[index];
        PlayerSettings.SaveWindow(Engine.Store, width, height);
        Engine.Services.Get<IAppWindow>()?.Resize(width, height);
        ShowWindowSize((width, height));
    }

    /// <summary>Back where the settings were opened from; without a record of it, home when signed in, else sign-in.</summary>
    public void BackPressed()
    {
        var scene = Engine.Services.Get<CameFrom>()?.Scene ?? (User.LoadCurrentUser() is null ? SceneNames.Login : SceneNames.Home);
        LoadScene(scene);
    }

    private void ShowSound() =>
        soundLabel.Value = Localized.GetString(soundOn ? "settings.sound.on" : "settings.sound.off");

    private void ShowWindowSize((int Width, int Height)? size)
    {
        for (var i = 0; i < windowButtons.Length; i++)
        {
            var chosen = size == PlayerSettings.WindowSizes[i];
            windowButtons[i].Colour = chosen ? Theme.Accent : Theme.Panel;
            if (windowButtons[i].Children.OfType<Text>().FirstOrDefault() is { } label)
            {
                label.Colour = chosen ? Kickvane.Engine.Colour.White : Theme.Ink;
            }
        }
    }

    private void ShowServerInUse()
    {
        var inUse = URLBuilder.IsConfigured ? URLBuilder.hostname : Localized.GetString("settings.server.none");
        serverNote.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localized.GetString("settings.server.inuse"), inUse);
    }
}
