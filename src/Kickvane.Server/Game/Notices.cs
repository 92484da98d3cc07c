namespace Kickvane.Server.Game;

/// <summary>A push message for one player: what it says, what kind of thing happened, and in which match.</summary>
public sealed record Notice(int UserId, string Message, string Kind = Notice.YourTurn, int MatchId = 0)
{
    public const string YourTurn = "turn";
    public const string Challenge = "challenge";
    public const string Poke = "poke";
    public const string MatchOver = "over";
}

/// <summary>Who is told what when a match moves on; null when nobody needs telling.</summary>
public static class Notices
{
    /// <summary>A run is posted: the defender, when the turn has passed to him.</summary>
    public static Notice? RunPosted(GameMatch match, int attackerId) =>
        match.TurnUserId != 0 && match.TurnUserId != attackerId ? new(match.TurnUserId, "Your opponent has attacked. Time to defend!", Notice.YourTurn, match.Id) : null;

    /// <summary>An answer is given: the attacker, when it brought full time.</summary>
    public static Notice? Answered(GameMatch match, int defenderId, DefendOutcome outcome) =>
        outcome.FullTime ? new(match.OpponentOf(defenderId), "Full time! See how your match finished.", Notice.MatchOver, match.Id) : null;

    /// <summary>A player cancels: the opponent, who wins a forfeit or loses a challenge sent to him.</summary>
    public static Notice? Cancelled(GameMatch match, int cancellerId, MatchEnding ending)
    {
        var opponent = match.OpponentOf(cancellerId);
        if (opponent == 0)
        {
            return null;
        }
        if (ending.Status == MatchStatus.Complete)
        {
            return new(opponent, "Your opponent left the match. You win!", Notice.MatchOver, match.Id);
        }
        // A challenge nobody accepted: withdrawn by the one who sent it, or turned down by the one it went to.
        return cancellerId == match.User1Id
            ? new(opponent, "A challenge to you was withdrawn.", Notice.Challenge, match.Id)
            : new(opponent, "Your challenge was turned down.", Notice.Challenge, match.Id);
    }

    /// <summary>A poke: the opponent, reminded that it is his turn.</summary>
    public static Notice Poked(GameMatch match, int pokerId) => new(match.OpponentOf(pokerId), "Your opponent is waiting for you to play.", Notice.Poke, match.Id);

    /// <summary>A challenge is sent: the challenged player.</summary>
    public static Notice Challenged(GameMatch match) => new(match.User2Id, "You have been challenged to a match!", Notice.Challenge, match.Id);
}
