namespace Kickvane.Server.Game;

/// <summary>The server's working copy of a match: what the turn rules read and change.</summary>
public sealed class GameMatch
{
    public int Id { get; set; }
    public int User1Id { get; set; }
    /// <summary>0 while a quick match waits for an opponent.</summary>
    public int User2Id { get; set; }
    public int PossessionUserId { get; set; }
    /// <summary>0 when the player who must act has not joined yet.</summary>
    public int TurnUserId { get; set; }
    public string Status { get; set; } = MatchStatus.Active;
    public bool IsQuickMatch { get; set; }
    public int User1Score { get; set; }
    public int User2Score { get; set; }
    public int User1Power { get; set; }
    public int User2Power { get; set; }
    public int User1PowerDefend { get; set; }
    public int User2PowerDefend { get; set; }
    public List<GameEvent> Events { get; set; } = [];

    /// <summary>Moves with every write of the match or of its events (see <see cref="Data.KnownEvents"/>).</summary>
    public long Version { get; set; }

    /// <summary>
    /// The opponent and status the match's row holds, where it was read inside the write transaction that saves it
    /// (and kept up to date by each save there); none otherwise.
    /// </summary>
    internal (int User2Id, string Status)? Stored { get; set; }

    public bool IsPlayer(int userId) => userId > 0 && (userId == User1Id || userId == User2Id);

    public int OpponentOf(int userId) => userId == User1Id ? User2Id : User1Id;

    public bool IsFinished => Status is MatchStatus.Complete or MatchStatus.Refused or MatchStatus.Withdrawn;
}

public sealed class GameEvent
{
    public int Id { get; set; }
    public int Ordering { get; set; }
    public int PossessionChoice { get; set; }
    public int TackleChoice { get; set; } = -1;
    public int Position { get; set; }
    public int PossessionUserId { get; set; }
    public int TacklePowerupId { get; set; }
    public int PossessionPowerupId { get; set; }
    public bool ChangePossession { get; set; }

    public bool IsAnswered => TackleChoice >= 0;

    public GameEvent Copy() => (GameEvent)MemberwiseClone();
}
