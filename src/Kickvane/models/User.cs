namespace com.vastmere.kickvane.models;

/// <summary>
/// A player as the server sends him: the signed-in player (stored on the device with his token),
/// opponents, friends and suggested players. Shared and changed in place by its holders.
/// </summary>
public partial class User : IWireRecord
{
    public int id;
    public string first_name = "";
    public string last_name = "";
    public string email = "";
    public string token = "";
    public string profile_image = "";
    public string pushToken = "";
    public bool hasPassword;
    public int xp;
    public KitColour home_kit_id;
    public KitColour away_kit_id;

    public string full_name => first_name + " " + last_name;

    /// <summary>"P2" for the practice opponent, otherwise the first initial and up to three letters of the last name.</summary>
    public string scoreboard_name
    {
        get
        {
            if (id < 1)
            {
                return "P2";
            }

            var initial = string.IsNullOrEmpty(first_name) ? "" : first_name[..1];
            var last = last_name ?? "";
            return initial + "." + (last.Length > 3 ? last[..3] : last);
        }
    }

    public bool HasProfileImage() => !string.IsNullOrEmpty(profile_image);

    /// <summary>The practice match's computer opponent: named "A" "I", every other field unset.</summary>
    public static User AIPlayer() => new() { first_name = "A", last_name = "I" };

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Int("id"u8, ref id);
        b.String("first_name"u8, ref first_name);
        b.String("last_name"u8, ref last_name);
        b.String("email"u8, ref email);
        b.String("token"u8, ref token);
        b.String("profile_image"u8, ref profile_image);
        b.String("pushToken"u8, ref pushToken);
        b.Bool("hasPassword"u8, ref hasPassword);
        b.Int("xp"u8, ref xp);
        b.Kit("home_kit_id"u8, ref home_kit_id);
        b.Kit("away_kit_id"u8, ref away_kit_id);
    }
}
