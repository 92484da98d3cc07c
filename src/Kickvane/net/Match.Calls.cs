using Kickvane.Engine;

namespace com.vastmere.kickvane.models;

// The server calls on matches. A call on a match uses its id in the URL and leaves the match object as it is;
// a reply's match is a new object that the caller puts in its place.
public partial class Match
{
    /// <summary>Challenges <paramref name="user"/>, the opponent.</summary>
    public static Promise<MatchResponse> ChallengeUser(User user) =>
        ServerCall.Post("ChallengeRequest", URLBuilder.ChallengeUser(user), null, OpenedMatchReply);

    /// <summary>Joins a stranger's open match, or opens one that a stranger may join.</summary>
    public static Promise<MatchResponse> QuickMatch() =>
        ServerCall.Post("QuickMatchRequest", URLBuilder.QuickMatch(), null, OpenedMatchReply);

    /// <summary>
    /// The home record. Whatever the status, the reply's player record must be there: his experience and kits are
    /// copied into the stored player, nothing else of him.
    /// </summary>
    public static Promise<HomeResponse> HomeInfo() =>
        ServerCall.Get("HomeInfoRequest", URLBuilder.HomeInfo(), HomeReply);

    public static Promise<MatchesResponse> GetMatchesByType(MatchType matchType) =>
        ServerCall.Get("MatchesRequest", URLBuilder.MatchesByType(matchType), response =>
        {
            var reply = WireJson.Read<MatchesResponse>(response.responseText);
            reply.responseCode = response.responseCode;
            return reply;
        });

    public Promise<MatchResponse> AcceptChallenge() =>
        ServerCall.Put("AcceptChallengeReguest", URLBuilder.AcceptChallenge(this), null, AsRead);

    public Promise<MatchResponse> RefuseChallenge() =>
        ServerCall.Put("RefuseChallengeReguest", URLBuilder.RefuseChallenge(this), null, AsRead);

    public Promise<GenericResult> Cancel() =>
        ServerCall.Put("CancelReguest", URLBuilder.CancelMatch(this), null, ServerCall.Generic);

    /// <summary>Reminds the opponent; a 404 means the caller already poked within the server's interval.</summary>
    public Promise<GenericResult> Poke() =>
        ServerCall.Put("PokeReguest", URLBuilder.PokeMatch(this), null, ServerCall.Generic);

    /// <summary>Posts the run played on this device: every event not yet on the server (id 0), in list order.</summary>
    public Promise<GenericResult> PostAttack()
    {
        var payload = new AttackPayload { events = MatchStates.Where(e => e.id == 0).ToList() };
        return ServerCall.Post("AttackPostrequest", URLBuilder.Attack(this), payload, ServerCall.Generic);
    }

    /// <summary>
    /// Answers the latest unanswered event at screen <paramref name="position"/> with <paramref name="choice"/>
    /// and <paramref name="powerup"/>. The reply's match carries the players' new experience, which is copied
    /// into the stored player.
    /// </summary>
    public Promise<MatchResponse> PostDefend(int position, int choice, PowerupType powerup)
    {
        var stored = ConvertPosition(position);
        MatchState? answered = null;
        for (var i = MatchStates.Count - 1; i >= 0; i--)
        {
            if (MatchStates[i].position == stored && MatchStates[i].tackle_choice == -1)
            {
                answered = MatchStates[i];
                break;
            }
        }
        if (answered is null)
        {
            return Promise<MatchResponse>.Rejected(new InvalidOperationException("Could not find valid move in match"));
        }

        var payload = new DefendPayload
        {
            id = answered.id,
            tackle_choice = choice,
            tackle_choice_powerup_id = (int)powerup,
        };
        return ServerCall.Put("DefendPostrequest", URLBuilder.Defend(this), payload, DefendReply);
    }

    private static MatchResponse AsRead(RequestResponse response)
    {
        var reply = WireJson.Read<MatchResponse>(response.responseText);
        reply.responseCode = response.responseCode;
        return reply;
    }

    private static MatchResponse OpenedMatchReply(RequestResponse response)
    {
        var reply = AsRead(response);
        if (response.responseCode == RequestBuilder.RESPONSE_OK && (reply.match is null || reply.match.id < 1))
        {
            throw new UnexpectedResponseException(response.responseText);
        }
        return reply;
    }

    private static HomeResponse HomeReply(RequestResponse response)
    {
        var reply = WireJson.Read<HomeResponse>(response.responseText);
        if (reply.user is null)
        {
            throw new MissingRecordException("The home reply carries no player record" + StatusNote(response));
        }
        var current = User.LoadCurrentUser()
            ?? throw new MissingRecordException("No player is signed in to take the home reply's experience and kits.");
        current.xp = reply.user.xp;
        current.home_kit_id = reply.user.home_kit_id;
        current.away_kit_id = reply.user.away_kit_id;
        current.Save();
        reply.responseCode = response.responseCode;
        return reply;
    }

    private static MatchResponse DefendReply(RequestResponse response)
    {
        var reply = AsRead(response);
        if (reply.match is null)
        {
            throw new MissingRecordException("The defence reply carries no match" + StatusNote(response));
        }
        var current = User.LoadCurrentUser()
            ?? throw new MissingRecordException("No player is signed in to take the defence reply's experience.");
        var own = reply.match.user1.id == current.id ? reply.match.user1 : reply.match.user2;
        if (own is null || own.id < 1)
        {
            throw new MissingRecordException("The defence reply's match has no record of the signed-in player" + StatusNote(response));
        }
        current.xp = own.xp;
        current.Save();
        return reply;
    }

    private static string StatusNote(RequestResponse response) =>
        response.responseCode == RequestBuilder.RESPONSE_OK ? "." : $" (status {response.responseCode}).";
}

/// <summary>A reply that lacks the record its call copies into the stored player.</summary>
public sealed class MissingRecordException(string message) : Exception(message);
