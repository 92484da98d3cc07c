/*
 * Sends the registration form to User.Register and reports the outcome in an alert or error text.
 * A successful reply leads to the sign-in scene, while a refusal or a failed request leaves the
 * player on the form to try again.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>The registration screen: creates an account; the player then signs in on the sign-in screen.</summary>
public sealed class RegisterController : ScreenController
{
    public const string PageName = "register";
    public const string SuccessMessage = "Your account was created successfully you may now login";

    public TextInput emailInput = null!;
    public TextInput firstNameInput = null!;
    public TextInput lastNameInput = null!;
    public TextInput passwordInput = null!;
    public TextInput confirmPasswordInput = null!;

    /// <summary>The form's control group: locked while the request is out.</summary>
    public ControlGroup registerForm
    {
        // Kept in the inherited canvasGroup rather than a field of its own, so it must be assigned
        // before it is read.
        get => canvasGroup!;
        set => canvasGroup = value;
    }

    protected override void Start() => Analytics.LogEvent("PAGEVIEW", AnalyticsPage.Of(PageName));

    public void RegisterPressed()
    {
        LockScreen();
        Analytics.LogEvent("REGISTER");
        // The inputs are passed on as typed, with no check here; reasons for a refusal come back
        // in result.errors.
        User.Register(emailInput.Value, firstNameInput.Value, lastNameInput.Value, passwordInput.Value, confirmPasswordInput.Value).Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    // The scene change is the alert's callback, not a direct call, so the message
                    // is not cut off by it.
                    Alert.DisplayAlert(Localized.GetString("register.success"), SuccessMessage, () => LoadScene(SceneNames.Login));
                }
                else
                {
                    ErrorText.ShowRefusal("register.failed", result.errors);
                }
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("register.failed", error);
                // Released here as well as after a reply, or a failed request would leave the form
                // locked.
                ReleaseScreen();
            });
    }

    public void LoginPressed()
    {
        Analytics.LogEvent("LOGIN_PRESSED", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.Login);
    }

    public void ForgotPasswordPressed()
    {
        Analytics.LogEvent("FORGOT_PASSWORD_PRESSED", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.ForgotPassword);
    }
}
