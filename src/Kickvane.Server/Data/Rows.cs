/*
 * Carries users, matches, match states and uploads out of query results as plain values with no
 * checks of their own. Each property must keep its column's name, since Dapper leaves an unmatched
 * one at its default without an error. A nullable property mirrors a column that allows NULL.
 */
namespace Kickvane.Server.Data;

// Rows as the database holds them; Dapper fills them by column name.

public sealed class UserRow
{
    public int id { get; set; }
    public string email { get; set; } = "";
    /// <summary>
    /// Unique when set, though many rows may hold null; a duplicate fails the write with an error
    /// IsUniqueViolation recognises.
    /// </summary>
    public string? email_key { get; set; }
    /// <summary>An address the player asked for, waiting for its mailed link to be followed.</summary>
    public string? pending_email { get; set; }
    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    public string? password_hash { get; set; }
    public int verified { get; set; }
    public int is_guest { get; set; }
    public long? facebook_id { get; set; }
    public string profile_image { get; set; } = "";
    public string push_token { get; set; } = "";
    public int xp { get; set; }
    public int home_kit_id { get; set; }
    public int away_kit_id { get; set; }
    public long created_at { get; set; }
    public long last_active_at { get; set; }
}

/// <summary>
/// The table's version column has no property here, so a caller that needs it must read it
/// separately.
/// </summary>
public sealed class MatchRow
{
    public int id { get; set; }
    public int user1_id { get; set; }
    public int? user2_id { get; set; }
    public int user_possession_id { get; set; }
    public int user_turn_id { get; set; }
    /// <summary>
    /// SQLite's partial indexes match the exact texts 'Complete' and 'Challenge'; a respelled value
    /// would fall outside them.
    /// </summary>
    public string status { get; set; } = "";
    public int is_quick { get; set; }
    public int user1_score { get; set; }
    public int user2_score { get; set; }
    public int user1_power { get; set; }
    public int user2_power { get; set; }
    public int user1_power_defend { get; set; }
    public int user2_power_defend { get; set; }
    public int? winner_id { get; set; }
    public long created_at { get; set; }
    public long updated_at { get; set; }
}

public sealed class MatchStateRow
{
    public int id { get; set; }
    public int match_id { get; set; }
    /// <summary>
    /// Unique within its match: two matches may both have a 3, one match cannot have it twice.
    /// </summary>
    public int ordering { get; set; }
    public int possession_choice { get; set; }
    public int tackle_choice { get; set; }
    public int position { get; set; }
    public int possession_user_id { get; set; }
    public int tackle_choice_powerup_id { get; set; }
    public int possession_choice_powerup_id { get; set; }
    public int change_possession { get; set; }
}

public sealed class UploadRow
{
    public string object_key { get; set; } = "";
    public int user_id { get; set; }
    public long expires_at { get; set; }
    public int received { get; set; }
}
