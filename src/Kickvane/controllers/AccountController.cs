using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The account screen: the player's names and e-mail address for editing, and his password to change, or to
/// create when his account has none yet (a guest or Facebook account). The texts go to the server as typed.
/// </summary>
public sealed class AccountController : ScreenController
{
    public const string PageName = "account";

    public TextInput first_name = null!;
    public TextInput last_name = null!;
    public TextInput email = null!;

    /// <summary>The current password; hidden while the account has none.</summary>
    public TextInput old_password = null!;

    /// <summary>The old password's field with its show control, shown and hidden with it.</summary>
    public UiElement oldPasswordField = null!;

    /// <summary>The divider shown together with the old password.</summary>
    public UiElement separator = null!;

    /// <summary>Shown instead of the old password while the account has no password.</summary>
    public Text createPasswordText = null!;

    public TextInput password = null!;
    public TextInput confirm_password = null!;

    /// <summary>The button of the password form; its label says whether it changes or creates the password.</summary>
    public Button passwordButton = null!;

    /// <summary>Whether the create-password form is shown.</summary>
    public bool ShowsCreateForm => createPasswordText.Active;

    protected override void Start()
    {
        var user = User.LoadCurrentUser();
        if (user is null)
        {
            return;
        }
        first_name.Value = user.first_name;
        last_name.Value = user.last_name;
        email.Value = user.email;
        if (!user.hasPassword)
        {
            ShowPasswordForm(create: true);
        }
        Analytics.LogEvent("PAGEVIEW", AnalyticsPage.Of(PageName));
    }

    public void UpdateAccountPressed()
    {
        LockScreen();
        Analytics.LogEvent("UPDATE_ACCOUNT");
        var user = User.LoadCurrentUser();
        if (user is null)
        {
            SignedOut("updateaccount.failed");
            return;
        }
        user.UpdateName(first_name.Value, last_name.Value, email.Value).Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    Alert.DisplayAlert(Localized.GetString("updateaccount.success"), Localized.GetString("updateaccount.successmessage"));
                }
                else
                {
                    ErrorText.ShowRefusal("updateaccount.failed", result.errors);
                }
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("updateaccount.failed", error);
                ReleaseScreen();
            });
    }

    public void UpdatePasswordPressed()
    {
        LockScreen();
        Analytics.LogEvent("UPDATE_PASSWORD");
        // Read afresh, so a password created earlier on this screen counts.
        var user = User.LoadCurrentUser();
        if (user is null)
        {
            SignedOut("updatepassword.failed");
            return;
        }
        if (user.hasPassword)
        {
            ChangePassword(user);
        }
        else
        {
            CreatePassword(user);
        }
    }

    public void HomePressed()
    {
        Analytics.LogEvent("HOME_PRESSED", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.Home);
    }

    private void ChangePassword(User user) => user.UpdatePassword(old_password.Value, password.Value, confirm_password.Value).Done(
        result =>
        {
            if (result.responseCode == RequestBuilder.RESPONSE_NOTFOUND)
            {
                Alert.DisplayAlert(Localized.GetString("updatepassword.failed"), Localized.GetString("updatepassword.oldpasswordincorrect"));
            }
            else if (result.responseCode == RequestBuilder.RESPONSE_OK)
            {
                PasswordSaved();
            }
            else
            {
                ErrorText.ShowRefusal("updatepassword.failed", result.errors);
            }
            ReleaseScreen();
        },
        PasswordRejected);

    private void CreatePassword(User user) => user.CreatePassword(password.Value, confirm_password.Value).Done(
        result =>
        {
            if (result.responseCode == RequestBuilder.RESPONSE_OK)
            {
                PasswordSaved();
                ShowPasswordForm(create: false);
            }
            else
            {
                ErrorText.ShowRefusal("updatepassword.failed", result.errors);
            }
            ReleaseScreen();
        },
        PasswordRejected);

    private void PasswordSaved()
    {
        Alert.DisplayAlert(Localized.GetString("updatepassword.success"), Localized.GetString("updatepassword.successmessage"));
        old_password.Value = "";
        password.Value = "";
        confirm_password.Value = "";
    }

    private void PasswordRejected(Exception error)
    {
        ErrorText.ShowRejection("updatepassword.failed", error);
        ReleaseScreen();
    }

    /// <summary>The create form hides the old password and its divider and explains instead; the change form is the layout's own.</summary>
    private void ShowPasswordForm(bool create)
    {
        oldPasswordField.Active = !create;
        separator.Active = !create;
        createPasswordText.Active = create;
        passwordButton.LabelText = Localized.GetString(create ? "account.password.create" : "account.password.change");
    }

    /// <summary>Reached only from the home screen, where a player is always stored; without one there is nobody to update.</summary>
    private void SignedOut(string titleKey)
    {
        Alert.DisplayAlert(Localized.GetString(titleKey), Localized.GetString("screens.signedout"));
        ReleaseScreen();
    }
}
