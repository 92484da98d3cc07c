/*
 * Runs the server actions on a match for whichever screen owns the list, and decides when that
 * screen is unlocked again. Each request locks the screen first; a refusal or rejection shows an
 * alert and releases it. A successful cancel, accept or refuse does not release it but hands the
 * lock on, to the refresh or to the scene change. The refresh passed in must therefore end by
 * releasing the screen, as HomeController.GetHomeInfo does on each of its paths.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The five actions on a listed match (open, cancel, poke, accept, refuse), shared by the home and matches
/// screens. A screen gives its page name for the events, itself for locking and leaving, and the refresh that
/// follows a change.
/// </summary>
public sealed class MatchActions(string pageName, ScreenController screen, Action refresh)
{
    public const string CancelTitle = "Cancel Match";
    public const string CancelMessage = "Are you sure you want to cancel this match? If you cancel you will earn 0 xp and your opponent will get a victory";
    public const string KeepLabel = "Don't cancel match";
    public const string ConfirmCancelLabel = "Yes cancel match";
    public const string CancelFailed = "Cancel Failed";
    public const string PokeFailed = "Poke Failed";
    public const string PokeSent = "Poke Sent";
    public const string PokeSentMessage = "Your poke was sent successfully";
    public const string PokeTooSoonMessage = "You can only send one poke every 2 hours";

    /// <summary>Puts the match into the carrier and leaves for the match screen; the screen stays locked.</summary>
    public void MatchSelected(Match match)
    {
        Analytics.LogEvent("OPEN_MATCH", AnalyticsPage.Of(pageName));
        // The match must be in the carrier before the scene is loaded, since the scene name is all
        // that LoadScene is given.
        SelectedMatch.FindOrCreate().selectedMatch = match;
        screen.LoadScene(SceneNames.Game);
    }

    /// <summary>Asks first; only "Yes cancel match" sends anything.</summary>
    public void CancelMatch(Match match)
    {
        Analytics.LogEvent("CANCEL_MATCH", AnalyticsPage.Of(pageName));
        // Nothing is locked while the sheet is open: the keep choice has no callback, so a lock
        // taken here would have nothing to release it. Cancel takes the lock once the player
        // confirms.
        Alert.DisplayActionSheet(CancelTitle, CancelMessage,
            [new AlertAction(KeepLabel, null)],
            new AlertAction(ConfirmCancelLabel, () => Cancel(match)));
    }

    private void Cancel(Match match)
    {
        screen.LockScreen();
        match.Cancel().Done(
            result =>
            {
                if (result.responseCode == RequestBuilder.RESPONSE_OK)
                {
                    // No release here: the refresh redraws the list without the old state and
                    // unlocks the screen when it ends. Returning early also skips the failure
                    // alert below.
                    refresh();
                    return;
                }
                Alert.DisplayAlert(CancelFailed, ErrorText.From(result.errors));
                screen.ReleaseScreen();
            },
            error =>
            {
                Alert.DisplayAlert(CancelFailed, error.Message);
                screen.ReleaseScreen();
            });
    }

    /// <summary>Reminds the opponent; the list is not refreshed.</summary>
    public void PokeMatch(Match match)
    {
        screen.LockScreen();
        Analytics.LogEvent("POKE_MATCH", AnalyticsPage.Of(pageName));
        match.Poke().Done(
            result =>
            {
                // For a poke, RESPONSE_NOTFOUND is shown as the two-hour limit, not as a missing
                // match. Other codes show the reply's errors. No case returns early, so the single
                // release after the switch serves them all.
                switch (result.responseCode)
                {
                    case RequestBuilder.RESPONSE_NOTFOUND:
                        Alert.DisplayAlert(PokeFailed, PokeTooSoonMessage);
                        break;
                    case RequestBuilder.RESPONSE_OK:
                        Alert.DisplayAlert(PokeSent, PokeSentMessage);
                        break;
                    default:
                        Alert.DisplayAlert(PokeFailed, ErrorText.From(result.errors));
                        break;
                }
                screen.ReleaseScreen();
            },
            error =>
            {
                Alert.DisplayAlert(PokeFailed, error.Message);
                screen.ReleaseScreen();
            });
    }

    /// <summary>Accepts; opens the list's record of the match at once when the reply gives the player the turn.</summary>
    public void AcceptChallenge(Match match)
    {
        screen.LockScreen();
        // Read before the request goes out, so the reply is compared with the player who pressed
        // accept, even if the stored player changes meanwhile. It may be null, which the callback
        // allows for.
        var player = User.LoadCurrentUser();
        Analytics.LogEvent("ACCEPT_CHALLENGE", AnalyticsPage.Of(pageName));
        match.AcceptChallenge().Done(
            result =>
            {
                if (result.responseCode != RequestBuilder.RESPONSE_OK)
                {
                    ErrorText.ShowRefusal("matches.acceptchallenge.failed", result.errors);
                    screen.ReleaseScreen();
                    return;
                }
                // With player id 7, a reply whose user_turn_id is 7 opens the match at once; one
                // with 9 shows the alert and refreshes the list. A reply without a match, or no
                // stored player, also takes the second way, so a missing match does not throw.
                if (player is not null && result.match?.user_turn_id == player.id)
                {
                    // The lock is kept on purpose, as the screen is about to be left.
                    MatchSelected(match);
                    return;
                }
                Alert.DisplayAlert(Localized.GetString("matches.acceptchallange.success"), Localized.GetString("matches.acceptchallange.success.body"));
                // The alert is given no callback, so the refresh does not depend on the player
                // closing it. It also releases the lock taken above.
                refresh();
            },
            error =>
            {
                ErrorText.ShowRejection("matches.acceptchallenge.failed", error);
                screen.ReleaseScreen();
            });
    }

    public void RefuseChallenge(Match match)
    {
        screen.LockScreen();
        Analytics.LogEvent("REFUSE_CHALLENGE", AnalyticsPage.Of(pageName));
        match.RefuseChallenge().Done(
            result =>
            {
                // Unlike accepting, a refusal never opens the match, so the reply's code alone
                // decides between the error alert and the refresh.
                if (result.responseCode != RequestBuilder.RESPONSE_OK)
                {
                    ErrorText.ShowRefusal("matches.refusechallenge.failed", result.errors);
                    screen.ReleaseScreen();
                    return;
                }
                Alert.DisplayAlert(Localized.GetString("matches.refusechallenge.success"), Localized.GetString("matches.refusechallenge.success.body"));
                refresh();
            },
            error =>
            {
                ErrorText.ShowRejection("matches.refusechallenge.failed", error);
                screen.ReleaseScreen();
            });
    }
}
