using Kickvane.Rules;

namespace com.vastmere.kickvane.models;

// The result of a match as the current player sees it, and the experience it is worth.
public partial class Match
{
    /// <summary>The current player's goals.</summary>
    public int GoalsScored() => CurrentPlayerId() == user1.id ? user1_score : user2_score;

    public bool GameWon() => CurrentPlayerId() == user1.id ? user1_score > user2_score : user2_score > user1_score;

    public bool GameDrew() => user1_score == user2_score;

    /// <summary>The experience this match is worth to the current player at its present score.</summary>
    public int TotalXp()
    {
        var me = CurrentPlayerId();
        var mine = me == user1.id ? user1_score : user2_score;
        var theirs = me == user1.id ? user2_score : user1_score;
        return Experience.Award(mine, theirs);
    }
}
