namespace com.vastmere.kickvane.models;

/// <summary>The five match lists of the home screen; written as its integer in URLs.</summary>
public enum MatchType
{
    YourTurn = 0,
    AwaitingTurn = 1,
    ChallengeSent = 2,
    ChallengeReceived = 3,
    Complete = 4,
}
