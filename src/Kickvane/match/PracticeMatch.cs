using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// Opens a practice match against the computer: the match screen with a new practice match in the carrier,
/// its practice flag set, and the tutorial for a player who has not seen it.
/// </summary>
public static class PracticeMatch
{
    /// <summary>The id of the local guest: any id but the computer opponent's 0 keeps the two sides apart.</summary>
    public const int GuestId = 1;

    /// <summary>
    /// The signed-in player, or, when nobody is signed in, a guest record stored on the device for practice. It
    /// carries no access token, so any server call made with it is refused and sends the player to sign in.
    /// </summary>
    public static User EnsurePlayer()
    {
        if (User.LoadCurrentUser() is { } stored)
        {
            return stored;
        }
        var guest = new User { id = GuestId, first_name = "Guest", last_name = "Player" };
        guest.Save();
        return guest;
    }

    /// <summary>Whether the player on this device has an account the server takes, rather than being a practice guest.</summary>
    public static bool HasAccount => User.LoadCurrentUser() is { token.Length: > 0 };

    /// <summary>
    /// Puts a new practice match into the carrier and loads the match screen. <paramref name="tutorial"/> says
    /// whether to run the tutorial; when not given, a player who has not seen it gets it.
    /// </summary>
    public static void Open(bool? tutorial = null)
    {
        var player = EnsurePlayer();
        var carrier = SelectedMatch.FindOrCreate();
        carrier.selectedMatch = Match.PractiseMatch();
        // Setting the match clears both flags, so they are set after it.
        carrier.practise = true;
        carrier.tutorial = tutorial ?? !player.hasSeenTutorial;
        var engine = GameEngine.Current;
        if (engine.FindWithTag(Alert.RootCanvasTag) is not null)
        {
            ScreenLock.ChangeScene(null, SceneNames.Game);
        }
        else
        {
            engine.LoadScene(SceneNames.Game);
        }
    }
}
