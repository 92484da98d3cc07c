/*
 * Sends the typed address to the server from a locked form, then reports the outcome in an alert
 * and unlocks the form, whichever of the two callbacks runs.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>The password reset screen: asks the server to mail a reset link to an address.</summary>
public sealed class ForgotPasswordController : ScreenController
{
    public const string PageName = "forgotpassword";

    public TextInput emailField = null!;

    /// <summary>The form's control group: locked while the request is out.</summary>
    public ControlGroup formGroup
    {
        // Shares storage with the inherited canvasGroup; the `!` checks nothing at run time, so
        // reading before assignment yields null.
        get => canvasGroup!;
        set => canvasGroup = value;
    }

    protected override void Start() => Analytics.LogEvent("PAGEVIEW", AnalyticsPage.Of(PageName));

    public void SubmitPressed()
    {
        LockScreen();
        Analytics.LogEvent("FORGOT_PASSWORD_REQUEST");
        User.ForgotPassword(emailField.Value).Done(
            result =>
            {
                // A completed request can still be a refusal, so the response code decides here;
                // the second callback handles rejected requests.
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    Alert.DisplayAlert(Localized.GetString("forgotpassword.success"), Localized.GetString("forgotpassword.successmessage"));
                    // Cleared only on success; after a failure the address stays for another try.
                    emailField.Value = "";
                }
                else
                {
                    ErrorText.ShowRefusal("forgotpassword.failed", result.errors);
                }
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("forgotpassword.failed", error);
                ReleaseScreen();
            });
    }

    public void LoginPressed()
    {
        Analytics.LogEvent("LOGIN_PRESSED", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.Login);
    }
}
