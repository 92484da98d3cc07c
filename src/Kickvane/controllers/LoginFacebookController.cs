using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The entry screen: starts tracking, makes the menu music, initialises the social network and, once it answers,
/// takes a player stored from an earlier run straight home. Otherwise it offers Facebook sign-in or the way to
/// e-mail and guest sign-in.
/// </summary>
public sealed class LoginFacebookController : ScreenController
{
    /// <summary>The manager this screen made when it started; it lives as long as the screen.</summary>
    public FacebookManager fb = null!;

    /// <summary>The whole screen's control group: locked for the whole Facebook sequence.</summary>
    public ControlGroup loginGroup
    {
        get => canvasGroup!;
        set => canvasGroup = value;
    }

    protected override void Start()
    {
        Analytics.StartTracking();
        BackgroundMusic.FindOrCreate();
        fb = new FacebookManager(Callback);
    }

    public void LoginWithFacebookPressed()
    {
        Analytics.LogEvent("LOGIN_FACEBOOK");
        LockScreen();
        fb.Login(true, Callback);
    }

    public void SkipPressed()
    {
        Analytics.LogEvent("SKIP_FACEBOOK");
        LoadScene(SceneNames.Login);
    }

    /// <summary>Every report of the manager: initialisation and sign-in alike.</summary>
    public void Callback(FacebookLoginResponse response)
    {
        if (!response.success)
        {
            ReleaseScreen();
            Alert.DisplayAlert(Localized.GetString("facebooklogin.failed"), response.message);
            return;
        }
        if (User.LoadCurrentUser() is not null)
        {
            // The lock stays: the home scene replaces this one.
            LoadScene(SceneNames.Home);
        }
    }
}
