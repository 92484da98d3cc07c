using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;
using static Kickvane.Tests.TestSupport.ServerPlayers;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Controllers;

/// <summary>Matches between two signed-in clients of a real game server, set up through the game's own calls.</summary>
public static class ServerMatches
{
    /// <summary>
    /// <paramref name="challenger"/> challenges <paramref name="opponent"/>, signed in on <paramref name="opponentClient"/>,
    /// who accepts: the challenger is user1 with the ball and the turn. Returns the match's id.
    /// </summary>
    public static int Start(IServerClient challenger, IServerClient opponentClient, User opponent)
    {
        challenger.Engine.MakeCurrent();
        var challenge = challenger.Resolve(Match.ChallengeUser(opponent));
        Ok(challenge.responseCode, challenge.errors, "challenge");
        opponentClient.Engine.MakeCurrent();
        var accepted = opponentClient.Resolve(challenge.match!.AcceptChallenge());
        Ok(accepted.responseCode, accepted.errors, "accept");
        return challenge.match.id;
    }

    /// <summary>The match <paramref name="matchId"/> as the client's own list of <paramref name="type"/> gives it; fails unless it is there once.</summary>
    public static Match FromList(IServerClient client, MatchType type, int matchId)
    {
        client.Engine.MakeCurrent();
        var list = client.Resolve(Match.GetMatchesByType(type));
        Ok(list.responseCode, list.errors, type + " list");
        return Assert.Single(list.matches, m => m.id == matchId);
    }
}
