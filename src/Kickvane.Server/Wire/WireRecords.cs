/*
 * Holds the data shapes of the JSON API: the replies the server fills and the request bodies it
 * reads. WireMap builds the user, match and event records from stored rows and game state, and
 * replies such as MatchResponse wrap them with an errors list. WireJson.Options applies no naming
 * policy and matches keys by case, so renaming a property changes the wire format. Strings and
 * lists in the request payloads are nullable, so an omitted key reads as null rather than as an
 * empty value.
 */
namespace Kickvane.Server.Wire;

// The JSON records exchanged with the game client. Property names are the wire keys and are declared
// in wire order, so the serializer writes them as the client expects; strings default to "" and lists
// to [] so every key is always written with a value.

public sealed class UserRecord
{
    public int id { get; set; }
    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    /// <summary>
    /// WireMap.User leaves this empty unless the viewer is this player or is acquainted with him,
    /// so an empty value doesn't mean that none is stored.
    /// </summary>
    public string email { get; set; } = "";
    public string token { get; set; } = "";
    public string profile_image { get; set; } = "";
    public string pushToken { get; set; } = "";
    /// <summary>
    /// WireMap.User derives this from whether a password hash is stored, so the client learns that
    /// a password exists without receiving the hash.
    /// </summary>
    public bool hasPassword { get; set; }
    public int xp { get; set; }
    public int home_kit_id { get; set; }
    public int away_kit_id { get; set; }
}

// Its players and events are set wherever a record is made (required), rather than made empty first and then
// replaced: a home makes one of these for every match it lists.
public sealed class MatchRecord
{
    public int id { get; set; }
    /// <summary>
    /// When no row is found for the player, WireMap.User supplies a blank record with id 0, so the
    /// client gets an object here rather than null.
    /// </summary>
    public required UserRecord user1 { get; set; }
    public required UserRecord user2 { get; set; }
    public int user_possession_id { get; set; }
    public int user_turn_id { get; set; }
    public string status { get; set; } = "";
    public int user1_score { get; set; }
    public int user2_score { get; set; }
    public int user1_power { get; set; }
    public int user2_power { get; set; }
    public int user1_power_defend { get; set; }
    public int user2_power_defend { get; set; }
    /// <summary>
    /// A frozen list is written from its stored bytes, so changing its records after Freeze would
    /// not show in replies.
    /// </summary>
    public required MatchStateList MatchStates { get; set; }
}

public sealed class MatchStateRecord
{
    public int id { get; set; }
    public int ordering { get; set; }
    public int possession_choice { get; set; }
    /// <summary>
    /// Starts at -1 so that an event read without this key stays distinct from one that carries
    /// choice 0.
    /// </summary>
    public int tackle_choice { get; set; } = -1;
    public int position { get; set; }
    public int possession_user_id { get; set; }
    public int tackle_choice_powerup_id { get; set; }
    public int possession_choice_powerup_id { get; set; }
    public bool change_possession { get; set; }
}

public sealed class MatchListRecord
{
    public List<MatchRecord> completed { get; set; } = [];
    public List<MatchRecord> challenge_sent { get; set; } = [];
    public List<MatchRecord> challenge_received { get; set; } = [];
    public List<MatchRecord> active_my_turn { get; set; } = [];
    public List<MatchRecord> active_awaiting_turn { get; set; } = [];
}

public sealed class MatchCountsRecord
{
    public int challenge_sent_count { get; set; }
    public int challenge_received_count { get; set; }
    public int active_my_turn_count { get; set; }
    public int active_awaiting_turn_count { get; set; }
    public int completed_count { get; set; }
}

public sealed class HomeResponse
{
    public long responseCode { get; set; }
    public MatchListRecord match_lists { get; set; } = new();
    /// <summary>
    /// Nothing here computes these from match_lists, so code that fills the lists must set the
    /// counts too.
    /// </summary>
    public MatchCountsRecord match_counts { get; set; } = new();
    public List<UserRecord> friends { get; set; } = [];
    public List<UserRecord> suggestedUsers { get; set; } = [];
    public UserRecord? user { get; set; }
    public List<string> errors { get; set; } = [];
}

public sealed class MatchesResponse
{
    public long responseCode { get; set; }
    public List<MatchRecord> matches { get; set; } = [];
    public List<string> errors { get; set; } = [];
}

public sealed class MatchResponse
{
    public long responseCode { get; set; }
    /// <summary>
    /// Left null, this is still written, as "match": null, because the options ignore no values.
    /// </summary>
    public MatchRecord? match { get; set; }
    public List<string> errors { get; set; } = [];
}

public sealed class GenericResult
{
    /// <summary>
    /// The serializer uses this constructor when reading, then sets the properties.
    /// </summary>
    public GenericResult() { }

    public GenericResult(long responseCode, List<string> errors)
    {
        this.responseCode = responseCode;
        // Keeps the caller's list itself, so later changes to that list show in the result.
        this.errors = errors;
    }

    public long responseCode { get; set; }
    public List<string> errors { get; set; } = [];
}

public sealed class GetFriendsResponse
{
    public long responseCode { get; set; }
    public List<UserRecord> friends { get; set; } = [];
    public List<string> errors { get; set; } = [];
}

public sealed class LoginResponse
{
    public string token { get; set; } = "";
    public UserRecord? user { get; set; }
    public List<string> errors { get; set; } = [];
}

public sealed class ImageUploadResponse
{
    public string signedRequest { get; set; } = "";
    public string url { get; set; } = "";
    public List<string> errors { get; set; } = [];
}

public sealed class LoginDetails
{
    public string? email { get; set; }
    public string? password { get; set; }
}

public sealed class RegisterPayload
{
    public string? email { get; set; }
    public string? first_name { get; set; }
    public string? last_name { get; set; }
    public string? password { get; set; }
    public string? confirm_password { get; set; }
}

public sealed class RegisterFacebookPayload
{
    public string? email { get; set; }
    public string? first_name { get; set; }
    public string? last_name { get; set; }
    /// <summary>
    /// Must arrive as a JSON number: strict number handling rejects a quoted id.
    /// </summary>
    public long facebook_id { get; set; }
    public string? facebook_access_token { get; set; }
}

public sealed class FacebookFriendsPayload
{
    public List<long>? facebook_ids { get; set; }
}

public sealed class ForgotPasswordPayload
{
    public string? email { get; set; }
}

public sealed class UpdatePushToken
{
    public string? pushToken { get; set; }
}

public sealed class UpdateNamePayload
{
    public string? first_name { get; set; }
    public string? last_name { get; set; }
    public string? email { get; set; }
}

public sealed class UpdatePasswordPayload
{
    public string? old_password { get; set; }
    public string? password { get; set; }
    public string? confirm_password { get; set; }
}

public sealed class AddFriendPayload
{
    public string? email { get; set; }
}

public sealed class UpdateKitPayload
{
    /// <summary>
    /// An omitted kit key reads as 0, the same as an explicit 0.
    /// </summary>
    public int home_kit_id { get; set; }
    public int away_kit_id { get; set; }
}

public sealed class AttackPayload
{
    /// <summary>
    /// Uses the same record as replies do, so its defaults apply to incoming events as well.
    /// </summary>
    public List<MatchStateRecord>? events { get; set; }
}

public sealed class DefendPayload
{
    public int id { get; set; }
    /// <summary>
    /// An omitted key leaves -1, while a sent 0 stays 0.
    /// </summary>
    public int tackle_choice { get; set; } = -1;
    public int tackle_choice_powerup_id { get; set; }
}
