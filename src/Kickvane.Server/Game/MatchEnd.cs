using Kickvane.Rules;

namespace Kickvane.Server.Game;

/// <summary>Experience one player earns when a match ends.</summary>
public sealed record Award(int UserId, int Xp);

/// <summary>How a match ends: its new status, who wins (null for a draw or when nobody does) and who earns what.</summary>
public sealed record MatchEnding(string Status, int? WinnerId, IReadOnlyList<Award> Awards);

/// <summary>The ends of a match: full time, and a player leaving it.</summary>
public static class MatchEnd
{
    /// <summary>Full time: each player earns his award by the score, and the one with more goals wins.</summary>
    public static MatchEnding FullTime(GameMatch match)
    {
        var (s1, s2) = (match.User1Score, match.User2Score);
        int? winner = s1 > s2 ? match.User1Id : s2 > s1 ? match.User2Id : null;
        return new MatchEnding(MatchStatus.Complete, winner,
            [new Award(match.User1Id, Experience.Award(s1, s2)), new Award(match.User2Id, Experience.Award(s2, s1))]);
    }

    /// <summary>
    /// A player cancels, and the match ends at once. One nobody has taken up yet is withdrawn and nobody earns
    /// anything; one in play is forfeit: it is complete, nobody has the turn, and the opponent earns the award
    /// of a win for the goals he scored.
    /// </summary>
    public static MatchEnding Cancel(GameMatch match, int cancellerId)
    {
        var opponent = match.OpponentOf(cancellerId);
        if (match.Status == MatchStatus.Challenge || opponent == 0)
        {
            match.Status = MatchStatus.Withdrawn;
            return new MatchEnding(MatchStatus.Withdrawn, null, []);
        }
        match.Status = MatchStatus.Complete;
        match.TurnUserId = 0;
        if (!BothHavePlayed(match))
        {
            // Accepted and left before each side had a run: a win on paper, but nothing was played to earn it.
            return new MatchEnding(MatchStatus.Complete, opponent, []);
        }
        var theirScore = opponent == match.User1Id ? match.User1Score : match.User2Score;
        return new MatchEnding(MatchStatus.Complete, opponent, [new Award(opponent, Experience.WinAward(theirScore))]);
    }

    /// <summary>Whether each player has posted at least one run in the match.</summary>
    public static bool BothHavePlayed(GameMatch match) =>
        match.Events.Exists(e => e.PossessionUserId == match.User1Id) && match.Events.Exists(e => e.PossessionUserId == match.User2Id);
}
