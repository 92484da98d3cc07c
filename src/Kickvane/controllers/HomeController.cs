using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

/// <summary>
/// The home screen: the signed-in player with his level and kits, his five match lists, suggested opponents
/// while nothing waits for his move, his friends, and the ways to a new match, to the other screens and out.
/// </summary>
public sealed class HomeController : ScreenController
{
    public const string PageName = "home";
    public const string PowerupsOutOf = " / 10";

    public ControlGroup accountPopover = null!;
    public Text username = null!;
    public Picture profileImage = null!;
    public Image profileDisc = null!;
    public Text profileInitials = null!;
    public UiElement xp_total = null!;
    public UiElement xp_fill = null!;
    public Text xp_text = null!;
    public Text powerupText = null!;
    public Image homeKit = null!;
    public Image awayKit = null!;

    /// <summary>The kits' patterns over their swatches, so the two read apart without their colours.</summary>
    public Image homeKitPattern = null!;
    public Image awayKitPattern = null!;
    public TextInput emailField = null!;
    public StartMatchPanel startMatchPanel = null!;
    public FriendsPanel friendsPanel = null!;
    public MatchesPanel matchesPanel = null!;
    public ShareSheet share = null!;
    public NotificationCentre nc = null!;
    public VerticalList scrollView = null!;

    public SelectedMatch selectedMatch = null!;
    public SelectedMatchType selectedMatchType = null!;
    public AudioSource? backgroundMusic;
    public FacebookManager? fb;

    private MatchActions actions = null!;

    /// <summary>The last reply that drew the panels, none before the first.</summary>
    public HomeResponse? LastHome { get; private set; }

    protected override void Start()
    {
        Analytics.LogEvent("PAGEVIEW", AnalyticsPage.Of(PageName));
        fb = new FacebookManager(_ => { });
        selectedMatch = SelectedMatch.FindOrCreate();
        selectedMatchType = SelectedMatchType.FindOrCreate();
        backgroundMusic = BackgroundMusic.FindOrCreate();
        backgroundMusic.Play();
        actions = new MatchActions(PageName, this, GetHomeInfo);
        GetHomeInfo();

        startMatchPanel.callback = user => ChallengeFrom("StartMatch", user);
        friendsPanel.callback = user => ChallengeFrom("Friends", user);
        matchesPanel.active_turn_click = MatchSelected;
        matchesPanel.active_turn_cancel = actions.CancelMatch;
        matchesPanel.challenge_sent_cancel = actions.CancelMatch;
        matchesPanel.awaiting_turn_cancel = actions.CancelMatch;
        matchesPanel.challenge_sent_poke = actions.PokeMatch;
        matchesPanel.awaiting_turn_poke = actions.PokeMatch;
        matchesPanel.challenge_received_accept = actions.AcceptChallenge;
        matchesPanel.challenge_received_refuse = actions.RefuseChallenge;
        nc.pushReceived = GetHomeInfo;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            GetHomeInfo();
        }
    }

    public void LogoutPressed()
    {
        Analytics.LogEvent("LOGOUT_PRESSED", AnalyticsPage.Of(PageName));
        User.LoadCurrentUser()?.Logout();
        LoadScene(SceneNames.Login);
    }

    public void AccountPressed() => Leave("ACCOUNT_PRESSED", SceneNames.Account);

    public void FriendsPressed() => Leave("FRIENDS_PRESSED", SceneNames.Friends);

    public void MyMatchesPressed() => Leave("MATCHES_PRESSED", SceneNames.Matches);

    public void KitsPressed() => Leave("SELECT_KIT_PRESSED", SceneNames.KitManager);

    public void PowerupsPressed() => Leave("VIEW_POWERUPS_PRESSED", SceneNames.Powerups);

    /// <summary>Starts a practice match against the computer on this device.</summary>
    public void PracticePressed()
    {
        LockScreen();
        PracticeMatch.Open();
    }

    public void OpenAccountMenu() => ShowAccountMenu(true);

    public void HideAccountMenu() => ShowAccountMenu(false);

    private void ShowAccountMenu(bool shown)
    {
        accountPopover.Opacity = shown ? 1 : 0;
        accountPopover.Interactable = shown;
        accountPopover.BlocksRaycasts = shown;
    }

    private void Leave(string eventName, string scene)
    {
        Analytics.LogEvent(eventName, AnalyticsPage.Of(PageName));
        LoadScene(scene);
    }

    /// <summary>
    /// The home refresh: draws the stored player at once, then the reply's lists, friends and suggestions. A
    /// failed refresh shows nothing and leaves the panels as they were. Refreshes may overlap; each reply draws.
    /// </summary>
    public void GetHomeInfo()
    {
        LockScreen();
        UpdateProfileInformation();
        Promise<HomeResponse> call;
        try
        {
            call = Match.HomeInfo();
        }
        catch (InvalidOperationException)
        {
            // No game server is configured: a refresh that cannot start fails as silently as one refused.
            ReleaseScreen();
            return;
        }
        call.Done(
            reply =>
            {
                if (reply.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    ShowHome(reply);
                }
                ReleaseScreen();
            },
            _ => ReleaseScreen());
    }

    /// <summary>Draws a good home reply: suggestions or not, friends, the five lists, and the player again.</summary>
    public void ShowHome(HomeResponse reply)
    {
        LastHome = reply;
        var lists = reply.match_lists ?? new MatchList();
        var suggesting = lists.active_my_turn.Count == 0;
        startMatchPanel.GameObject.Active = suggesting;
        if (suggesting)
        {
            startMatchPanel.suggestedUsers = reply.suggestedUsers.ToArray();
        }
        friendsPanel.friends = reply.friends.ToArray();
        matchesPanel.match_lists = lists;
        matchesPanel.matchCounts = reply.match_counts ?? new MatchCounts();
        matchesPanel.allCallback = OpenList;
        matchesPanel.RefreshUI();
        UpdateProfileInformation();
    }

    /// <summary>Opens one list in full on the matches screen.</summary>
    private void OpenList(MatchType type)
    {
        selectedMatchType.matchType = type;
        Analytics.LogEvent("ALL_MATCHES", new Dictionary<string, string> { ["matchtype"] = type.ToString() });
        LoadScene(SceneNames.Matches);
    }

    /// <summary>Draws the stored player: name, picture, level and its bar, unlocked powerups and kit colours.</summary>
    public void UpdateProfileInformation()
    {
        if (User.LoadCurrentUser() is not { } player)
        {
            return;
        }
        username.Value = player.first_name + " " + player.last_name;
        ProfilePicture.Fill(player, profileDisc, profileInitials);
        ProfilePicture.Load(player, profileImage, this);

        var level = Levels.LevelForXp(player.xp);
        xp_text.Value = "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var span = Levels.SpanOfLevel(level);
        var progress = Levels.XpIntoLevel(player.xp);
        var width = BarWidth(xp_total) / span * progress;
        var a = xp_fill.Anchor;
        xp_fill.Anchor = a with { OffsetMax = a.OffsetMax with { X = a.OffsetMin.X + width } };

        powerupText.Value = PowerupManager.PowerupsUnlocked(player.xp).ToString(System.Globalization.CultureInfo.InvariantCulture) + PowerupsOutOf;
        homeKit.Colour = AsDrawn(KitManager.ColorByKitColour(player.home_kit_id));
        awayKit.Colour = AsDrawn(KitManager.ColorByKitColour(player.away_kit_id));
        homeKitPattern.Texture = KitStyle.Swatch(player.home_kit_id);
        homeKitPattern.Active = homeKitPattern.Texture is not null;
        awayKitPattern.Texture = KitStyle.Swatch(player.away_kit_id);
        awayKitPattern.Active = awayKitPattern.Texture is not null;
    }

    /// <summary>The width of the filled part of the bar: what the fill anchor gives, left edge to right edge.</summary>
    public float FillWidth => xp_fill.Anchor.OffsetMax.X - xp_fill.Anchor.OffsetMin.X;

    private static float BarWidth(UiElement bar) =>
        bar.Anchor.Min.X == bar.Anchor.Max.X ? bar.Anchor.OffsetMax.X - bar.Anchor.OffsetMin.X : bar.Bounds.Width;

    private static Colour AsDrawn(com.vastmere.kickvane.models.Colour c) => new(c.r, c.g, c.b, c.a);

    public void QuickMatchPressed()
    {
        LockScreen();
        Analytics.LogEvent("QUICK_MATCH");
        var player = User.LoadCurrentUser();
        Match.QuickMatch().Done(
            reply =>
            {
                if (reply.responseCode != RequestBuilder.RESPONSE_OK)
                {
                    ErrorText.ShowRefusal("quickmatch.failed", reply.errors);
                    ReleaseScreen();
                    return;
                }
                var match = reply.match!;
                if (player is null || match.user_turn_id != player.id)
                {
                    Alert.DisplayAlert(Localized.GetString("quickmatch.success"), Localized.GetString("quickmatch.notyourturn"));
                    ReleaseScreen();
                    return;
                }
                var message = match.user_turn_id == match.user1.id
                    ? Localized.GetString("quickmatch.matchcreated")
                    : Localized.GetString("quickmatch.matchfound") + " " + match.user1.first_name + " " + match.user1.last_name;
                Alert.DisplayAlert(Localized.GetString("quickmatch.success"), message, () => MatchSelected(match));
            },
            error =>
            {
                ErrorText.ShowRejection("quickmatch.failed", error);
                ReleaseScreen();
            });
    }

    private void ChallengeFrom(string section, User user)
    {
        Analytics.LogEvent("CHALLENGE_USER", new Dictionary<string, string> { ["page"] = PageName, ["section"] = section });
        ChallengeUser(user);
    }

    /// <summary>Challenges <paramref name="user"/>; the new match opens when the player closes the success alert.</summary>
    public void ChallengeUser(User user)
    {
        LockScreen();
        Match.ChallengeUser(user).Done(
            reply =>
            {
                if (reply.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    var match = reply.match!;
                    Alert.DisplayAlert(Localized.GetString("friends.challengeuser.success"), Localized.GetString("friends.challengeuser.matchcreated"), () => MatchSelected(match));
                    return;
                }
                ErrorText.ShowRefusal("friends.challengeuser.failed", reply.errors);
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("friends.challengeuser.failed", error);
                ReleaseScreen();
            });
    }

    /// <summary>Adds the friend whose address is typed, exactly as typed; the server judges it.</summary>
    public void AddFriendPressed()
    {
        LockScreen();
        Analytics.LogEvent("ADD_FRIEND", AnalyticsPage.Of(PageName));
        if (User.LoadCurrentUser() is not { } player)
        {
            ReleaseScreen();
            return;
        }
        player.AddFriend(emailField.Value).Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    Alert.DisplayAlert(Localized.GetString("addfriend.success"), Localized.GetString("addfriend.successmessage"));
                    GetHomeInfo();
                    emailField.Value = "";
                    return;
                }
                ErrorText.ShowRefusal("addfriend.failed", result.errors);
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("addfriend.failed", error);
                ReleaseScreen();
            });
    }

    /// <summary>Opens the share sheet with the game's invite; what the player does there is his own.</summary>
    public void InviteFriends()
    {
        LockScreen();
        Analytics.LogEvent("INVITE_FRIENDS", AnalyticsPage.Of(PageName));
        share.ShareInvite();
        ReleaseScreen();
    }

    /// <summary>Signs in to the social network as this player, then opens its invite dialog.</summary>
    public void InviteFriendsFacebook()
    {
        LockScreen();
        Analytics.LogEvent("INVITE_FRIENDS_FACEBOOK", AnalyticsPage.Of(PageName));
        fb ??= new FacebookManager(_ => { });
        fb.Login(false, response =>
        {
            if (!response.success)
            {
                ReleaseScreen();
                Alert.DisplayAlert(Localized.GetString("facebooklogin.failed"), response.message);
                return;
            }
            UpdateProfileInformation();
            fb.InviteFriends(_ => ReleaseScreen());
        });
    }

    /// <summary>Opens a listed match on the match screen.</summary>
    public void MatchSelected(Match match) => actions.MatchSelected(match);
}
