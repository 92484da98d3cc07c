using Kickvane.Engine;

namespace com.vastmere.kickvane.models;

// The signed-in player as kept in the device store: read anew on every load, written whole on save.
public partial class User
{
    internal const string UserKey = "User";
    internal const string TutorialKey = "Tutorial";

    /// <summary>Whether the tutorial has been seen on this device; written at once.</summary>
    /// <remarks>Device state, not part of the record, so serialisers that walk properties must leave it out.</remarks>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool hasSeenTutorial
    {
        get => GameEngine.Current.Store.GetInt(TutorialKey, 0) == 1;
        set => GameEngine.Current.Store.SetInt(TutorialKey, value ? 1 : 0);
    }

    /// <summary>
    /// The stored signed-in player as a new object each call, or none when nobody is signed in.
    /// A stored record that cannot be read counts as signed out.
    /// </summary>
    public static User? LoadCurrentUser()
    {
        var text = GameEngine.Current.Store.GetString(UserKey, "");
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return WireJson.Read<User>(text);
        }
        catch (WireFormatException)
        {
            return null;
        }
    }

    /// <summary>Replaces the stored player with this record, token included.</summary>
    public void Save() => GameEngine.Current.Store.SetString(UserKey, WireJson.Write(this));

    /// <summary>Signs the device out; the tutorial flag stays.</summary>
    public void Logout() => GameEngine.Current.Store.SetString(UserKey, "");
}
