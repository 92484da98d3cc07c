using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

namespace com.vastmere.kickvane.controllers;

/// <summary>
/// The match screen's coordinator. The presentation's state machines ask it every question and call it for
/// every action; it owns the match on screen, applies the match rules, makes the server calls and answers the
/// machines with named events. Its read-only queries are in GameController.Queries.cs.
/// </summary>
public sealed partial class GameController : Component
{
    public const string DefendMachineName = "Defend";
    public const string BackgroundMusicTag = "Background Music";
    public const string AdvertCompleteEvent = "Advert Complete";
    public const string DefendEventSentSuccessEvent = "Defend Event Sent Success";
    public const string DefendFailedTitle = "Defend Failed";
    public const string RetryText = "Retry";
    public const string MainMenuText = "Main Menu";
    public const string PageName = "game";

    /// <summary>The match on screen.</summary>
    public Match match = new();

    // Set up with the scene and never changed by code.
    public GameObject? tutorial1;
    public GameObject? tutorial2;
    public GameObject? tutorial3;
    public MatchPanel? fullTimePanel;

    /// <summary>The full-time panel's controls, taken from <see cref="fullTimePanel"/> at start-up.</summary>
    public ControlGroup? fullTimeControls;

    // Kit appearance, six entries each in KitColour order: entry k - 1 for the kit of value k.
    public List<Material> playerMaterials = [];
    public List<Material> playerFadeMaterials = [];
    public List<Material> arrowMaterials = [];
    public List<Colour> backgroundColor = [];
    public List<Colour> foregroudColor = [];

    /// <summary>Ten powerup display objects in catalogue order.</summary>
    public List<GameObject> powerupObjects = [];

    public SelectedMatch? selectedMatch;
    public AudioSource? backgroundMusic;
    public StateMachine? defendMachine;
    public StateMachine? senderMachine;

    /// <summary>True once the start-up steps have run.</summary>
    public bool IsStartedUp { get; private set; }

    protected override void Start() => StartUp();

    /// <summary>
    /// The start-up steps, in order. The engine runs them when the screen starts; a presentation component that
    /// starts first may call this to have the match in place before it asks anything. It runs once.
    /// </summary>
    public void StartUp()
    {
        if (IsStartedUp)
        {
            return;
        }
        IsStartedUp = true;
        Analytics.LogEvent("PAGEVIEW", Page());
        defendMachine = GameObject.FindStateMachine(DefendMachineName);

        var carrierObject = Engine.FindWithTag(SelectedMatch.Tag);
        if (carrierObject?.GetComponent<SelectedMatch>() is { } carrier)
        {
            selectedMatch = carrier;
            if (carrier.selectedMatch is { } carried)
            {
                match = carried;
            }
        }

        if (Engine.FindWithTag(BackgroundMusicTag)?.GetComponentInChildren<AudioSource>() is { } music)
        {
            backgroundMusic = music;
            music.Stop();
        }

        fullTimeControls = FullTimeControlsOf(fullTimePanel);
    }

    public bool AddAttackEvent(int position, int choice, PowerupType powerup)
    {
        match.AddAttackEvent(position, choice, powerup);
        return true;
    }

    public bool EndOfTurn() => match.EndOfTurn();

    /// <summary>Spends the powerup's cost; the machines call it before the event that carries the same type.</summary>
    public void PowerupSelected(PowerupType powerupType)
    {
        match.PowerupSelected(powerupType);
        Analytics.LogEvent("POWERUP_SELECTED", new Dictionary<string, string>
        {
            ["page"] = PageName,
            ["powerup"] = GetPowerupName(powerupType),
        });
    }

    /// <summary>Posts the finished run; on success the turn is over and the player goes home.</summary>
    public void PostAttackToServer()
    {
        LoadingSpinner.Show();
        Analytics.LogEvent("ATTACK_COMPLETE");
        match.PostAttack().Done(
            reply =>
            {
                if (reply.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    LoadingSpinner.Show();
                    Engine.LoadScene(SceneNames.Home);
                }
                else
                {
                    ShowAttackFailed(ErrorText.From(reply.errors));
                }
                LoadingSpinner.Hide();
            },
            error =>
            {
                ShowAttackFailed(error.Message);
                LoadingSpinner.Hide();
            });
    }

    /// <summary>Posts one answer to the opponent's event at screen <paramref name="position"/>.</summary>
    public void PostDefendToServer(int position, int choice, PowerupType powerup)
    {
        LoadingSpinner.Show();
        Analytics.LogEvent("DEFEND_COMPLETE");
        match.PostDefend(position, choice, powerup).Done(
            reply =>
            {
                if (reply.responseCode == RequestBuilder.RESPONSE_OK && reply.match is { } updated)
                {
                    match = updated;
                    if (selectedMatch is not null)
                    {
                        selectedMatch.selectedMatch = updated;
                    }
                    defendMachine?.SendEvent(DefendEventSentSuccessEvent);
                }
                else
                {
                    ShowDefendFailed(ErrorText.From(reply.errors), position, choice, powerup);
                }
                LoadingSpinner.Hide();
            },
            error =>
            {
                ShowDefendFailed(error.Message, position, choice, powerup);
                LoadingSpinner.Hide();
            });
    }

    /// <summary>Practice match: the computer answers the player's run and plays its own.</summary>
    public void CalculateAITurn() => match.CalculateAITurn();

    /// <summary>Practice match: the player's answer to the computer's oldest unanswered event.</summary>
    public void ProcessDefendAI(int choice)
    {
        match.ProcessDefendAI(choice);
        Analytics.LogEvent("DEFEND_AI");
    }

    /// <summary>The carrier's practice flag; false without a carrier.</summary>
    public bool IsPractise() => selectedMatch?.practise ?? false;

    /// <summary>The carrier's tutorial flag; false without a carrier.</summary>
    public bool IsTutorial() => selectedMatch?.tutorial ?? false;

    /// <summary>No advert is shown: the break ends at once.</summary>
    public void ShowAdvert(StateMachine sender)
    {
        senderMachine = sender;
        sender.SendEvent(AdvertCompleteEvent);
    }

    /// <summary>Shows the full-time panel with this match as its one entry.</summary>
    public void UpdateFullTime()
    {
        if (fullTimePanel is null)
        {
            return;
        }
        fullTimePanel.GameObject.Active = true;
        fullTimePanel.matches = [match];
    }

    /// <summary>Challenges the opponent again; a new match opens the match screen anew.</summary>
    public void Rematch()
    {
        Analytics.LogEvent("REMATCH", Page());
        LockFullTime();
        Match.ChallengeUser(match.OppositionUser).Done(
            reply =>
            {
                if (reply.responseCode == RequestBuilder.RESPONSE_OK && reply.match is { } created)
                {
                    (selectedMatch ??= SelectedMatch.FindOrCreate()).selectedMatch = created;
                    Engine.LoadScene(SceneNames.Game);
                }
                else
                {
                    Alert.DisplayAlert(Localized.GetString("friends.challengeuser.failed"), ErrorText.From(reply.errors));
                }
                ReleaseFullTime();
            },
            error =>
            {
                Alert.DisplayAlert(Localized.GetString("friends.challengeuser.failed"), error.Message);
                ReleaseFullTime();
            });
    }

    /// <summary>Adds the opponent to the current player's friends.</summary>
    public void AddFriend()
    {
        Analytics.LogEvent("ADD_FRIEND", Page());
        LockFullTime();
        var current = User.LoadCurrentUser();
        if (current is null)
        {
            // Nobody is signed in on this device, so there is no list to add to.
            Alert.DisplayAlert(Localized.GetString("addfriend.failed"), "");
            ReleaseFullTime();
            return;
        }
        current.AddFriend(match.OppositionUser.email).Done(
            reply =>
            {
                if (reply.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    Alert.DisplayAlert(Localized.GetString("addfriend.success"), Localized.GetString("addfriend.successmessage"));
                }
                else
                {
                    Alert.DisplayAlert(Localized.GetString("addfriend.failed"), ErrorText.From(reply.errors));
                }
                ReleaseFullTime();
            },
            error =>
            {
                Alert.DisplayAlert(Localized.GetString("addfriend.failed"), error.Message);
                ReleaseFullTime();
            });
    }

    /// <summary>Leaves the finished match for the home screen.</summary>
    public void EndMatch()
    {
        Analytics.LogEvent("END_MATCH", Page());
        LockFullTime();
        Engine.LoadScene(SceneNames.Home);
    }

    public void ShowTutorial1()
    {
        Analytics.LogEvent("TUTORIAL1");
        ShowOnly(tutorial1);
    }

    public void ShowTutorial2()
    {
        Analytics.LogEvent("TUTORIAL2");
        ShowOnly(tutorial2);
    }

    public void ShowTutorial3()
    {
        Analytics.LogEvent("TUTORIAL3");
        ShowOnly(tutorial3);
    }

    /// <summary>Ends the tutorial and remembers on the device that it has been seen.</summary>
    public void TutorialDone()
    {
        Analytics.LogEvent("TUTORIAL DONE");
        SetShown(tutorial3, false);
        var current = User.LoadCurrentUser() ?? new User();
        current.hasSeenTutorial = true;
    }

    public void ShowAttackTutorial() =>
        Alert.DisplayAlert(Localized.GetString("tutorial.attack.title"), Localized.GetString("tutorial.attack.message"));

    public void ShowDefenceTutorial() =>
        Alert.DisplayAlert(Localized.GetString("tutorial.defence.title"), Localized.GetString("tutorial.defence.message"));

    private static Dictionary<string, string> Page() => new() { ["page"] = PageName };

    private static ControlGroup? FullTimeControlsOf(MatchPanel? panel)
    {
        if (panel is null)
        {
            return null;
        }
        if (panel.GameObject is ControlGroup own)
        {
            return own;
        }
        return panel.GameObject.SelfAndDescendants().OfType<ControlGroup>().FirstOrDefault();
    }

    private void ShowAttackFailed(string message) =>
        Alert.DisplayActionSheet(
            Localized.GetString("match.attack.failed"),
            message,
            [new AlertAction(RetryText, PostAttackToServer)],
            new AlertAction(MainMenuText, GoHome));

    private void ShowDefendFailed(string message, int position, int choice, PowerupType powerup) =>
        Alert.DisplayActionSheet(
            DefendFailedTitle,
            message,
            [new AlertAction(RetryText, () => PostDefendToServer(position, choice, powerup))],
            new AlertAction(MainMenuText, GoHome));

    private void GoHome()
    {
        LoadingSpinner.Show();
        Engine.LoadScene(SceneNames.Home);
    }

    private void LockFullTime()
    {
        if (fullTimeControls is not null)
        {
            fullTimeControls.Interactable = false;
        }
        LoadingSpinner.Show();
    }

    private void ReleaseFullTime()
    {
        if (fullTimeControls is not null)
        {
            fullTimeControls.Interactable = true;
        }
        LoadingSpinner.Hide();
    }

    private void ShowOnly(GameObject? shown)
    {
        SetShown(tutorial1, ReferenceEquals(shown, tutorial1));
        SetShown(tutorial2, ReferenceEquals(shown, tutorial2));
        SetShown(tutorial3, ReferenceEquals(shown, tutorial3));
    }

    private static void SetShown(GameObject? overlay, bool shown)
    {
        if (overlay is not null)
        {
            overlay.Active = shown;
        }
    }
}
