using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The kits screen: the player picks his home kit, then his away kit, and saves the pair. In the away step the
/// home kit cannot be picked again; picking the away kit's colour as the home kit is allowed, and such a pair
/// is saved as it is.
/// </summary>
public sealed class KitController : ScreenController
{
    public const string PageName = "kits";
    public const string SavePageName = "kitmanager";
    public const string HomeTitle = "KIT SELECTION - HOME";
    public const string HomeDescription = "Pick your home kit. This will be used unless the other player has the same kit as you.";
    public const string AwayTitle = "KIT SELECTION - AWAY";
    public const string AwayDescription = "Pick your away kit. This will be used when the other player has the same kit as you.";
    public const string SavedTitle = "Kits Saved";
    public const string SavedMessage = "Your kits have been saved";
    public const string SaveFailedTitle = "Kits Save Failed";

    /// <summary>One object per selectable kit, each carrying a <see cref="KitButton"/>.</summary>
    public GameObject[] buttons = [];
    public Button backButton = null!;
    public Button nextButton = null!;
    public Button okButton = null!;
    public Text title = null!;
    public Text description = null!;

    public KitColour home_kit;
    public KitColour away_kit;
    public bool home_kit_mode = true;

    protected override void Start()
    {
        Analytics.LogEvent("PAGEVIEW", AnalyticsPage.Of(PageName));
        var user = User.LoadCurrentUser();
        home_kit = user?.home_kit_id ?? KitColour.None;
        away_kit = user?.away_kit_id ?? KitColour.None;
        UpdateKits();
    }

    /// <summary>Shows which kits are chosen and which may be picked in this step.</summary>
    public void UpdateKits()
    {
        foreach (var button in buttons)
        {
            var kit = button.GetComponent<KitButton>()!;
            kit.selected = kit.kitColour == home_kit;
            kit.active = true;
            if (!home_kit_mode)
            {
                kit.selected = kit.kitColour == away_kit || kit.kitColour == home_kit;
                kit.active = kit.kitColour != home_kit;
            }
            kit.Role = RoleOf(kit.kitColour);
        }
    }

    public void KitPressed(GameObject button)
    {
        var kit = button.GetComponent<KitButton>()!;
        if (home_kit_mode)
        {
            home_kit = kit.kitColour;
        }
        else
        {
            away_kit = kit.kitColour;
        }
        UpdateKits();
    }

    public void NextPressed()
    {
        title.Value = AwayTitle;
        description.Value = AwayDescription;
        backButton.Active = true;
        okButton.Active = true;
        nextButton.Active = false;
        home_kit_mode = false;
        UpdateKits();
    }

    public void BackPressed()
    {
        title.Value = HomeTitle;
        description.Value = HomeDescription;
        backButton.Active = false;
        okButton.Active = false;
        nextButton.Active = true;
        home_kit_mode = true;
        UpdateKits();
    }

    public void OkPressed()
    {
        LockScreen();
        var user = User.LoadCurrentUser();
        Analytics.LogEvent("SAVE_KIT", AnalyticsPage.Of(SavePageName));
        if (user is null)
        {
            // Reached only from the home screen, where a player is always stored; without one there is nobody to save for.
            Alert.DisplayAlert(SaveFailedTitle, Localized.GetString("screens.signedout"));
            ReleaseScreen();
            return;
        }
        user.UpdateKit(home_kit, away_kit).Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    Alert.DisplayAlert(SavedTitle, SavedMessage, () => LoadScene(SceneNames.Home));
                }
                else
                {
                    Alert.DisplayAlert(SaveFailedTitle, ErrorText.From(result.errors));
                }
                ReleaseScreen();
            },
            error =>
            {
                Alert.DisplayAlert(SaveFailedTitle, error.Message);
                ReleaseScreen();
            });
    }

    public void HomePressed() => LoadScene(SceneNames.Home);

    private string RoleOf(KitColour kit)
    {
        var home = kit == home_kit;
        var away = !home_kit_mode && kit == away_kit;
        return (home, away) switch
        {
            (true, true) => Localized.GetString("kits.role.both"),
            (true, false) => Localized.GetString("kits.role.home"),
            (false, true) => Localized.GetString("kits.role.away"),
            _ => "",
        };
    }
}
