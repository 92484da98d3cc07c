namespace Kickvane.Server.Game;

public static class MatchStatus
{
    /// <summary>A challenge not yet accepted; the challenger may already play his first run.</summary>
    public const string Challenge = "Challenge";
    public const string Active = "Active";
    public const string Complete = "Complete";
    /// <summary>A challenge the challenged player turned down.</summary>
    public const string Refused = "Refused";
    /// <summary>A challenge or open quick match withdrawn before anyone answered it.</summary>
    public const string Withdrawn = "Withdrawn";
}
