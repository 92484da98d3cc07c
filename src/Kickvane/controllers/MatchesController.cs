/*
 * Fetches the matches of one type and hands them to a MatchGroup, set up with the title and row
 * buttons for that type. Start finds the type in the SelectedMatchType carrier, then
 * RefreshMatchList requests the list and Show fills the group. Row taps go to a MatchActions
 * object, which is given RefreshMatchList as a callback so that it can have the list fetched
 * again. The screen is locked for each request and released on every outcome.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

/// <summary>The matches screen: one of the five match lists in full, with the actions that suit it.</summary>
public sealed class MatchesController : ScreenController
{
    public const string PageName = "matches";
    public const string ResponseCodePrefix = "response code: ";

    public MatchGroup matchGroup = null!;

    /// <summary>Shown under the group while the list holds no match.</summary>
    public GameObject? emptyNote;

    public SelectedMatch selectedMatch = null!;
    public SelectedMatchType? selectedMatchType;

    /// <summary>
    /// Created in Start, so the handlers below that forward to it must not be called earlier.
    /// </summary>
    private MatchActions actions = null!;

    /// <summary>The last good reply of the list call, whose matches the group shows.</summary>
    public MatchesResponse? matchesResponse;

    protected override void Start()
    {
        selectedMatch = SelectedMatch.FindOrCreate();
        actions = new MatchActions(PageName, this, RefreshMatchList);
        selectedMatchType = SelectedMatchType.Find();
        // Without a carrier there is no type to ask for, so neither the page view nor the request
        // goes out.
        if (selectedMatchType is null)
        {
            return;
        }
        Analytics.LogEvent("PAGEVIEW", new Dictionary<string, string> { ["page"] = PageName, ["type"] = selectedMatchType.matchType.ToString() });
        RefreshMatchList();
    }

    public void HomePressed()
    {
        Analytics.LogEvent("HOME_PRESSED", AnalyticsPage.Of(PageName));
        LoadScene(SceneNames.Home);
    }

    /// <summary>Fetches the list again and rebuilds the group; a failure says so and keeps the rows shown.</summary>
    public void RefreshMatchList()
    {
        if (selectedMatchType is null)
        {
            return;
        }
        // Read once before the request, so the reply is shown under the type it was asked for even
        // if the carrier changes meanwhile.
        var type = selectedMatchType.matchType;
        LockScreen();
        Match.GetMatchesByType(type).Done(
            reply =>
            {
                if (reply.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    matchesResponse = reply;
                    Show(type, reply.matches);
                }
                else
                {
                    // A reply with another code leaves matchesResponse and the group untouched;
                    // the code is appended to the message, formatted the same in every culture.
                    Alert.DisplayAlert(Localized.GetString("getmatches.failed"),
                        ResponseCodePrefix + reply.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                ReleaseScreen();
            },
            error =>
            {
                ErrorText.ShowRejection("getmatches.failed", error);
                ReleaseScreen();
            });
    }

    private void Show(MatchType type, List<Match> matches)
    {
        // Only the members assigned in a case change; a type without a case keeps the group's
        // existing title, callbacks and button look. YourTurn, for example, sets no
        // button1Callback.
        switch (type)
        {
            case MatchType.YourTurn:
                matchGroup.title.Value = "YOUR TURN";
                matchGroup.itemClick = MatchSelected;
                matchGroup.button2Callback = actions.CancelMatch;
                break;
            case MatchType.AwaitingTurn:
                matchGroup.title.Value = "AWAITING TURN";
                matchGroup.button1Callback = actions.PokeMatch;
                matchGroup.button2Callback = actions.CancelMatch;
                break;
            case MatchType.ChallengeSent:
                matchGroup.title.Value = "CHALLENGE SENT";
                matchGroup.button1Callback = actions.PokeMatch;
                matchGroup.button2Callback = actions.CancelMatch;
                break;
            case MatchType.ChallengeReceived:
                matchGroup.title.Value = "CHALLENGE RECEIVED";
                matchGroup.button1Callback = actions.AcceptChallenge;
                matchGroup.button1Text = "OK";
                matchGroup.button1TextColor = Colour.White;
                matchGroup.button1Color = MatchesPanel.AcceptGreen;
                matchGroup.button2Callback = actions.RefuseChallenge;
                break;
        }
        // Handed over after the switch, so the title and callbacks are already in place when the
        // group receives its matches.
        matchGroup.matches = matches;
        if (emptyNote is not null)
        {
            // Set both ways on each refresh: 0 matches shows the note, 3 hide it again.
            emptyNote.Active = matches.Count == 0;
        }
    }

    public void MatchSelected(Match match) => actions.MatchSelected(match);

    public void CancelMatch(Match match) => actions.CancelMatch(match);

    public void PokeMatch(Match match) => actions.PokeMatch(match);

    public void AcceptChallenge(Match match) => actions.AcceptChallenge(match);

    public void RefuseChallenge(Match match) => actions.RefuseChallenge(match);
}
