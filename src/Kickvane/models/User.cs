using System.Text.Json;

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

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("id"u8, id);
        WireWriter.String(w, "first_name"u8, first_name);
        WireWriter.String(w, "last_name"u8, last_name);
        WireWriter.String(w, "email"u8, email);
        WireWriter.String(w, "token"u8, token);
        WireWriter.String(w, "profile_image"u8, profile_image);
        WireWriter.String(w, "pushToken"u8, pushToken);
        w.WriteBoolean("hasPassword"u8, hasPassword);
        w.WriteNumber("xp"u8, xp);
        w.WriteNumber("home_kit_id"u8, (int)home_kit_id);
        w.WriteNumber("away_kit_id"u8, (int)away_kit_id);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.Int(ref r, "id"u8, ref id)
            || WireReader.String(ref r, "first_name"u8, ref first_name)
            || WireReader.String(ref r, "last_name"u8, ref last_name)
            || WireReader.String(ref r, "email"u8, ref email)
            || WireReader.String(ref r, "token"u8, ref token)
            || WireReader.String(ref r, "profile_image"u8, ref profile_image)
            || WireReader.String(ref r, "pushToken"u8, ref pushToken)
            || WireReader.Bool(ref r, "hasPassword"u8, ref hasPassword)
            || WireReader.Int(ref r, "xp"u8, ref xp)
            || WireReader.Kit(ref r, "home_kit_id"u8, ref home_kit_id)
            || WireReader.Kit(ref r, "away_kit_id"u8, ref away_kit_id)
            || WireReader.Skip(ref r);
    }
}
