using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The friends screen: the player's friends as rows, adding a friend by e-mail address, removing one after a
/// confirmation, challenging one to a new match and opening it, and inviting people through the share sheet
/// or the social network's invite dialog.
/// </summary>
public sealed class FriendController : ScreenController
{
    public const string PageName = "friends";
    public const string RemoveTitle = "Remove User";
    public const string RemoveMessage = "Are you sure you wish to remove this user from your friends list?";
    public const string KeepLabel = "Don't remove user";
    public const string DeleteLabel = "Delete user";

    /// <summary>The e-mail address of the player to add.</summary>
    public TextInput emailField = null!;

    /// <summary>Makes a row carrying a <see cref="FriendItem"/>.</summary>
    public Func<GameObject> rowTemplate = FriendItem.Create;

    /// <summary>Makes a divider.</summary>
    public Func<GameObject> separatorTemplate = null!;

    /// <summary>The parent of the rows and separators.</summary>
    public UiElement friendsPanel = null!;

    /// <summary>The friends of the last successful refresh.</summary>
    public List<User> friends = [];

    /// <summary>The rows and separators of the last rebuild.</summary>
    public List<GameObject> friendItems = [];

    /// <summary>Finds the carrier that hands a match to the match screen, making one when there is none.</summary>
    public Func<SelectedMatch> selectedMatchTemplate = SelectedMatch.FindOrCreate;

    public SelectedMatch selectedMatch = null!;

    public FacebookManager fb = null!;

    public ShareSheet share = null!;

    /// <summary>The rows of the last rebuild.</summary>
    public IEnumerable<FriendItem> Rows => friendItems.Select(o => o.GetComponent<FriendItem>()).OfType<FriendItem>();

    protected override void Start()
    {
        Analytics.LogEvent("PAGEVIEW", AnalyticsPage.Of(PageName));
        selectedMatch = selectedMatchTemplate();
        RefreshFriendsList();
        fb = new FacebookManager(FacebookSetup);
    }

    /// <summary>Made only to set the social network up early; what it reports does not matter here.</summary>
    public void FacebookSetup(FacebookLoginResponse response)
    {
    }

    public void RefreshFriendsList()
    {
        LockScreen();
        if (User.LoadCurrentUser() is not { } user)
        {
            SignedOut("getfriends.failed");
            return;
        }
        user.GetFriends().Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    friends = result.friends ?? [];
                    RefreshUI();
                }
                else
                {
                    ErrorText.ShowRefusal("getfriends.failed", result.errors);
                }
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("getfriends.failed", error);
                ReleaseScreen();
            });
    }

    /// <summary>Rebuilds the rows: a separator before every row, the first included.</summary>
    public void RefreshUI()
    {
        foreach (var o in friendItems)
        {
            o.Destroy();
        }
        friendItems.Clear();
        foreach (var friend in friends)
        {
            var separator = separatorTemplate();
            friendsPanel.Children.Add(separator);
            friendItems.Add(separator);
            var row = rowTemplate();
            friendsPanel.Children.Add(row);
            friendItems.Add(row);
            var item = row.GetComponentInChildren<FriendItem>()
                ?? throw new InvalidOperationException("The friends screen's row template must make a row with a FriendItem.");
            item.user = friend;
            item.PlayButton.OnClick.Add(() => ChallengeUser(friend));
            item.RemoveButton.OnClick.Add(() => ShowRemoveSheet(friend));
        }
    }

    public void AddFriendPressed()
    {
        LockScreen();
        Analytics.LogEvent("ADD_FRIEND", AnalyticsPage.Of(PageName));
        if (User.LoadCurrentUser() is not { } user)
        {
            SignedOut("addfriend.failed");
            return;
        }
        user.AddFriend(emailField.Value).Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    Alert.DisplayAlert(Localized.GetString("addfriend.success"), Localized.GetString("addfriend.successmessage"));
                    RefreshFriendsList();
                    emailField.Value = "";
                }
                else
                {
                    ErrorText.ShowRefusal("addfriend.failed", result.errors);
                }
                // After a success this also lifts the refresh's lock, so the screen stays usable while it runs.
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("addfriend.failed", error);
                ReleaseScreen();
            });
    }

    /// <summary>Asks before removing <paramref name="friend"/>; a click outside the buttons keeps him.</summary>
    public void ShowRemoveSheet(User friend) => Alert.DisplayActionSheet(
        RemoveTitle,
        RemoveMessage,
        [new AlertAction(KeepLabel, null)],
        new AlertAction(DeleteLabel, () => RemoveFriend(friend)));

    public void RemoveFriend(User friend)
    {
        LockScreen();
        Analytics.LogEvent("REMOVE_FRIEND", AnalyticsPage.Of(PageName));
        friend.RemoveFriend().Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    RefreshFriendsList();
                }
                else
                {
                    ErrorText.ShowRefusal("friends.challengeuser.failed", result.errors);
                }
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("friends.challengeuser.failed", error);
                ReleaseScreen();
            });
    }

    public void ChallengeUser(User friend)
    {
        LockScreen();
        Analytics.LogEvent("CHALLENGE_USER", AnalyticsPage.Of(PageName));
        Match.ChallengeUser(friend).Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    var match = result.match;
                    Alert.DisplayAlert(
                        Localized.GetString("friends.challengeuser.success"),
                        Localized.GetString("friends.challengeuser.matchcreated"),
                        () => MatchSelected(match!));
                }
                else
                {
                    ErrorText.ShowRefusal("friends.challengeuser.failed", result.errors);
                }
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("friends.challengeuser.failed", error);
                ReleaseScreen();
            });
    }

    public void MatchSelected(Match match)
    {
        Analytics.LogEvent("OPEN_MATCH", AnalyticsPage.Of(PageName));
        selectedMatch.selectedMatch = match;
        LoadScene(SceneNames.Game);
    }

    public void HomePressed()
    {
        Analytics.LogEvent("HOME_PRESSED", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.Home);
    }

    /// <summary>Opens the share sheet with the invite; it runs on its own and tells the screen nothing back.</summary>
    public void InviteFriends()
    {
        LockScreen();
        Analytics.LogEvent("INVITE_FRIENDS", AnalyticsPage.Of(PageName));
        var settings = SocialSettings.Current;
        share.Share(ShareSheet.InviteText, settings.InviteImageUrl, settings.InviteWebsiteUrl, ShareSheet.InviteSubject);
        ReleaseScreen();
    }

    public void InviteFriendsFacebook()
    {
        LockScreen();
        Analytics.LogEvent("INVITE_FRIENDS_FACEBOOK", AnalyticsPage.Of(PageName));
        fb.Login(false, FacebookCallback);
    }

    public void FacebookCallback(FacebookLoginResponse response)
    {
        if (!response.success)
        {
            ReleaseScreen();
            Alert.DisplayAlert(Localized.GetString("facebooklogin.failed"), response.message);
            return;
        }
        fb.InviteFriends(InviteFriendsCallback);
    }

    /// <summary>The invite dialog has closed, whether or not invites went out.</summary>
    public void InviteFriendsCallback(FacebookLoginResponse response) => ReleaseScreen();

    private void SignedOut(string titleKey)
    {
        Alert.DisplayAlert(Localized.GetString(titleKey), Localized.GetString("screens.signedout"));
        ReleaseScreen();
    }
}
