/*
 * Sends the typed credentials or a guest request and, on a good reply, moves to the home scene;
 * otherwise an alert gives the reason. Both requests take the same path: lock the form, log the
 * event, send, then release the lock in the reply callback and in the rejection callback alike.
 * The remaining buttons send no request, so they take no lock here and just log before changing
 * scene.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>The e-mail sign-in screen: sign in, play as a guest, or go to registration, reset or Facebook.</summary>
public sealed class LoginController : ScreenController
{
    public const string PageName = "login";

    public TextInput emailInput = null!;
    public TextInput passwordInput = null!;

    /// <summary>The form's control group: locked while a request is out.</summary>
    public ControlGroup loginGroup
    {
        // Reads and writes the inherited canvasGroup, so there is one group under two names. The
        // "!" only quiets the compiler: with no group set, this returns null.
        get => canvasGroup!;
        set => canvasGroup = value;
    }

    protected override void Start() => Analytics.LogEvent("PAGEVIEW", AnalyticsPage.Of(PageName));

    public void LoginPressed()
    {
        LockScreen();
        Analytics.LogEvent("LOGIN", AnalyticsPage.Of(PageName));
        // Both fields go as typed, with no check or trimming here, so an empty form is judged
        // beyond this call.
        User.Login(emailInput.Value, passwordInput.Value).Done(
            result =>
            {
                // Two refusals have their own wording, unknown user and unverified user. Any other
                // code that is not OK falls to default, which shows the reply's errors.
                switch (result.responseCode)
                {
                    case RequestBuilder.RESPONSE_NOTFOUND:
                        Alert.DisplayAlert(Localized.GetString("login.failed"), Localized.GetString("login.usernotfound"));
                        break;
                    case RequestBuilder.RESPONSE_FORBIDDEN:
                        Alert.DisplayAlert(Localized.GetString("login.failed"), Localized.GetString("login.usernotverified"));
                        break;
                    case RequestBuilder.RESPONSE_OK:
                        LoadScene(SceneNames.Home);
                        break;
                    default:
                        ErrorText.ShowRefusal("login.failed", result.errors);
                        break;
                }
                // The form is unlocked even on the way home; the new scene replaces it a frame later.
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("login.failed", error);
                ReleaseScreen();
            });
    }

    public void LoginAsGuest()
    {
        LockScreen();
        Analytics.LogEvent("LOGIN_GUEST", AnalyticsPage.Of(PageName));
        User.DummyAccount().Done(
            result =>
            {
                // A guest has no address to look up or verify, so every code but OK shares one
                // refusal.
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    Engine.LoadScene(SceneNames.Home);
                }
                else
                {
                    ErrorText.ShowRefusal("login.failed", result.errors);
                }
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("login.failed", error);
                ReleaseScreen();
            });
    }

    public void RegisterPressed()
    {
        Analytics.LogEvent("REGISTER", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.Register);
    }

    public void ForgotPasswordPressed()
    {
        Analytics.LogEvent("FORGOT_PASSWORD", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.ForgotPassword);
    }

    public void LoginWithFacebookPressed()
    {
        Analytics.LogEvent("FACEBOOK_LOGIN", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.LoginFacebook);
    }
}
