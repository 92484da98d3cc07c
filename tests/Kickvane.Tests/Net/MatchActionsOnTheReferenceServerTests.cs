/*
 * Plays one challenge scenario from end to end with two clients, Alice and Bo, against a running
 * game server that the class fixture starts. Each client has its own engine and store, but the
 * game's static calls reach just one engine at a time, so whoever acts next must first be made
 * current with Use. The helpers make that switch themselves and leave their client current when
 * they return. The scenario is one ordered chain: guests are created, two challenges sent, one
 * refused and one accepted, and the accepted match is then poked, played, cancelled and acted on
 * too late.
 */
using com.vastmere.kickvane.models;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Net;

/// <summary>Challenges and the match actions, between two clients of the real server.</summary>
public class MatchActionsOnTheReferenceServerTests : IClassFixture<ReferenceServer>, IDisposable
{
    private readonly ClientHarness alice;
    private readonly ClientHarness bo;

    public MatchActionsOnTheReferenceServerTests(ReferenceServer server)
    {
        alice = new ClientHarness(server.BaseUrl);
        bo = new ClientHarness(server.BaseUrl);
    }

    public void Dispose()
    {
        alice.Dispose();
        bo.Dispose();
    }

    private static User Guest(ClientHarness client)
    {
        client.Use();
        Assert.Equal(200, client.Resolve(User.DummyAccount()).responseCode);
        return client.StoredPlayer!;
    }

    /// <summary>
    /// Fetches the list afresh, so moves posted by the other client are seen. Single throws unless
    /// the match is exactly once in this client's YourTurn list, so the helpers built on this one
    /// also check whose turn it is.
    /// </summary>
    private static Match Waiting(ClientHarness client, int matchId)
    {
        client.Use();
        return client.Resolve(Match.GetMatchesByType(MatchType.YourTurn)).matches.Single(m => m.id == matchId);
    }

    private static void PlayRun(ClientHarness client, int matchId)
    {
        var match = Waiting(client, matchId);
        // At least one event is added before EndOfTurn is asked, so the posted run is not empty.
        do
        {
            match.AddAttackEvent(match.CurrentPosition(), 0, PowerupType.None);
        }
        while (!match.EndOfTurn());
        Assert.Equal(200, client.Resolve(match.PostAttack()).responseCode);
    }

    private static void TackleFirstEvent(ClientHarness client, int matchId)
    {
        var match = Waiting(client, matchId);
        var position = match.CurrentPosition();
        // The tackle names the attacker's own choice at that position. The run Bo plays next
        // depends on the match still being in his YourTurn list after this call.
        Assert.Equal(200, client.Resolve(match.PostDefend(position, match.AttackChoiceAtPosition(position), PowerupType.None)).responseCode);
    }

    private static List<int> Ids(ClientHarness client, MatchType type)
    {
        client.Use();
        var reply = client.Resolve(Match.GetMatchesByType(type));
        Assert.Equal(200, reply.responseCode);
        return reply.matches.Select(m => m.id).ToList();
    }

    [Fact]
    public void A_challenge_is_sent_received_refused_or_accepted_poked_once_and_cancelled()
    {
        Guest(alice);
        var b = Guest(bo);

        // Creating Bo's guest left his engine current, so Alice has to be switched back in before
        // she challenges him.
        alice.Use();
        var refusedOne = alice.Resolve(Match.ChallengeUser(b)).match!;
        var acceptedOne = alice.Resolve(Match.ChallengeUser(b)).match!;
        Assert.True(refusedOne.id >= 1 && acceptedOne.id > refusedOne.id);
        Assert.Equal([refusedOne.id, acceptedOne.id], Ids(alice, MatchType.ChallengeSent).Order());
        Assert.Equal([refusedOne.id, acceptedOne.id], Ids(bo, MatchType.ChallengeReceived).Order());
        bo.Use();
        var homeB = bo.Resolve(Match.HomeInfo());
        Assert.Equal(2, homeB.match_counts!.challenge_received_count);

        var received = bo.Resolve(Match.GetMatchesByType(MatchType.ChallengeReceived)).matches;
        var refusal = bo.Resolve(received.Single(m => m.id == refusedOne.id).RefuseChallenge());
        Assert.Equal(200, refusal.responseCode);
        var acceptance = bo.Resolve(received.Single(m => m.id == acceptedOne.id).AcceptChallenge());
        Assert.Equal((200L, acceptedOne.id), (acceptance.responseCode, acceptance.match!.id));
        Assert.Empty(Ids(bo, MatchType.ChallengeReceived));
        Assert.Contains(acceptedOne.id, Ids(alice, MatchType.YourTurn));

        // It is Alice's move: her own poke reminds nobody, Bo's reminds her once.
        alice.Use();
        Assert.Equal(400, alice.Resolve(acceptedOne.Poke()).responseCode);
        bo.Use();
        Assert.Equal(200, bo.Resolve(acceptedOne.Poke()).responseCode);
        var again = bo.Resolve(acceptedOne.Poke());
        Assert.Equal(404, again.responseCode);
        Assert.NotEmpty(again.errors);

        // Each plays a run, so that leaving the match forfeits something that was played.
        PlayRun(alice, acceptedOne.id);
        TackleFirstEvent(bo, acceptedOne.id);
        PlayRun(bo, acceptedOne.id);

        // Read after both runs are posted, so the rise checked below cannot come from the play
        // itself.
        var xpBefore = bo.Use().Resolve(Match.HomeInfo()).user!.xp;
        alice.Use();
        Assert.Equal(200, alice.Resolve(acceptedOne.Cancel()).responseCode);
        Assert.Contains(acceptedOne.id, Ids(alice, MatchType.Complete));
        Assert.Contains(acceptedOne.id, Ids(bo, MatchType.Complete));
        bo.Use();
        Assert.True(bo.Resolve(Match.HomeInfo()).user!.xp > xpBefore, "the opponent of a player who cancels is given the win");
        Assert.True(bo.StoredPlayer!.xp > xpBefore, "the home reply's experience reaches the stored player");

        var late = bo.Resolve(acceptedOne.AcceptChallenge());
        Assert.Equal(400, late.responseCode);
        Assert.NotEmpty(late.errors);
    }
}
