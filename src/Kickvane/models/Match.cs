using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

/// <summary>
/// A match between user1 and user2 and its events, oldest first. Shared by the list that produced
/// it, the selected-match carrier and the match screen; the rules change it in place.
/// </summary>
public partial class Match : IWireRecord
{
    public const int TIME_MULTIPLIER = MatchClock.MinutesPerEvent;
    public const int MAX_POWER = PowerMeter.Max;
    public const int MIN_POWER = PowerMeter.Min;
    public const int XP_PLAY = Experience.Play;
    public const int XP_WIN = Experience.Win;
    public const int XP_DRAW = Experience.Draw;
    public const int XP_GOAL = Experience.Goal;

    public int id;

    // A match always has two players; an absent one reads as an empty record rather than none.
    public User user1 = new();
    public User user2 = new();
    public int user_possession_id;
    public int user_turn_id;
    public string status = "";
    public int user1_score;
    public int user2_score;
    public int user1_power;
    public int user2_power;
    public int user1_power_defend;
    public int user2_power_defend;
    public List<MatchState> MatchStates = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Int("id"u8, ref id);
        b.Record("user1"u8, ref user1);
        b.Record("user2"u8, ref user2);
        b.Int("user_possession_id"u8, ref user_possession_id);
        b.Int("user_turn_id"u8, ref user_turn_id);
        b.String("status"u8, ref status);
        b.Int("user1_score"u8, ref user1_score);
        b.Int("user2_score"u8, ref user2_score);
        b.Int("user1_power"u8, ref user1_power);
        b.Int("user2_power"u8, ref user2_power);
        b.Int("user1_power_defend"u8, ref user1_power_defend);
        b.Int("user2_power_defend"u8, ref user2_power_defend);
        b.List("MatchStates"u8, ref MatchStates);
    }
}
