using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;
using Xunit.Abstractions;
using static Kickvane.Tests.TestSupport.ServerPlayers;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Net;

/// <summary>
/// Two players, each on a client of his own, meet in a quick match on the real server and play turns through
/// the <see cref="User"/> and <see cref="Match"/> calls alone.
/// </summary>
public class TwoPlayerMatchTests : IClassFixture<ReferenceServer>, IDisposable
{
    private const int Runs = 6;

    private readonly ReferenceServer server;
    private readonly ITestOutputHelper output;
    private readonly ClientHarness alice;
    private readonly ClientHarness bo;

    public TwoPlayerMatchTests(ReferenceServer server, ITestOutputHelper output)
    {
        this.server = server;
        this.output = output;
        alice = new ClientHarness(server.BaseUrl);
        bo = new ClientHarness(server.BaseUrl);
    }

    public void Dispose()
    {
        alice.Dispose();
        bo.Dispose();
    }

    private static Match FromList(ClientHarness client, MatchType type, int matchId)
    {
        client.Use();
        var list = client.Resolve(Match.GetMatchesByType(type));
        Ok(list.responseCode, list.errors, "matches by type");
        return Assert.Single(list.matches, m => m.id == matchId);
    }

    [Fact]
    public void Two_players_open_a_quick_match_and_play_turns_through_the_calls()
    {
        var a = SignUp(alice, "Alice", "Ng");
        var b = SignUp(bo, "Bo", "Lindqvist");

        alice.Use();
        var opened = alice.Resolve(Match.QuickMatch());
        Ok(opened.responseCode, opened.errors, "quick match");
        Assert.Equal((a.id, a.id), (opened.match!.user1.id, opened.match.user_possession_id));

        bo.Use();
        var joined = bo.Resolve(Match.QuickMatch());
        Ok(joined.responseCode, joined.errors, "quick match");
        Assert.Equal(opened.match.id, joined.match!.id);
        Assert.Equal((a.id, b.id), (joined.match.user1.id, joined.match.user2.id));
        var matchId = joined.match.id;

        var clients = new Dictionary<int, ClientHarness> { [a.id] = alice, [b.id] = bo };
        var match = joined.match;
        var runsPlayed = 0;
        var answers = 0;
        var goals = new Dictionary<int, int> { [a.id] = 0, [b.id] = 0 };

        for (var action = 0; action < 200 && runsPlayed < Runs && !match.IsFullTime(); action++)
        {
            var actorId = match.user_turn_id;
            Assert.True(clients.ContainsKey(actorId), $"the turn belongs to {actorId}, who is neither player");
            var actor = clients[actorId].Use();
            var waiting = clients[actorId == a.id ? b.id : a.id];
            match = FromList(actor, MatchType.YourTurn, matchId);

            var toAnswer = match.MatchStates.FirstOrDefault(e => e.possession_user_id != actorId && e.tackle_choice == -1);
            if (toAnswer is not null)
            {
                var position = match.CurrentPosition();
                var attackChoice = match.AttackChoiceAtPosition(position);
                Assert.Equal(toAnswer.possession_choice, attackChoice);
                var guess = answers++ % 5 == 4;
                var choice = guess ? attackChoice : (attackChoice + 1) % 3;
                var scoreBefore = (match.user1_score, match.user2_score);

                var reply = actor.Resolve(match.PostDefend(position, choice, PowerupType.None));

                Ok(reply.responseCode, reply.errors, "defend");
                var answered = Assert.Single(reply.match!.MatchStates, e => e.id == toAnswer.id);
                Assert.Equal(choice, answered.tackle_choice);
                Assert.Equal(guess, answered.change_possession);
                var own = reply.match.user1.id == actorId ? reply.match.user1 : reply.match.user2;
                Assert.Equal(own.xp, actor.StoredPlayer!.xp);
                if (guess)
                {
                    Assert.Equal(actorId, reply.match.user_possession_id);
                }
                var attacker = toAnswer.possession_user_id;
                var finalStored = attacker == reply.match.user1.id ? 6 : 0;
                if (!guess && answered.position == finalStored)
                {
                    goals[attacker]++;
                    var expected = attacker == reply.match.user1.id
                        ? (scoreBefore.user1_score + 1, scoreBefore.user2_score)
                        : (scoreBefore.user1_score, scoreBefore.user2_score + 1);
                    Assert.Equal(expected, (reply.match.user1_score, reply.match.user2_score));
                }
                match = reply.match;
                continue;
            }

            Assert.True(match.IsAttack(), "with nothing to answer, the player whose turn it is attacks");
            var added = 0;
            while (!match.EndOfTurn() || added == 0)
            {
                match.AddAttackEvent(match.CurrentPosition(), (runsPlayed + added) % 3, PowerupType.None);
                added++;
                Assert.True(added <= 7, "a run never needs more than seven events");
            }
            var posted = actor.Resolve(match.PostAttack());
            Ok(posted.responseCode, posted.errors, "attack");
            runsPlayed++;

            var seen = FromList(waiting, MatchType.YourTurn, matchId);
            var newEvents = seen.MatchStates.Where(e => e.possession_user_id == actorId && e.tackle_choice == -1).ToList();
            Assert.Equal(added, newEvents.Count);
            Assert.All(newEvents, e => Assert.True(e.id >= 1, "the server gives every posted event an id"));
            Assert.Equal(Enumerable.Range(newEvents[0].ordering, added), newEvents.Select(e => e.ordering));
            match = seen;
            output.WriteLine($"run {runsPlayed} by {actorId}: {added} events, score {seen.user1_score}-{seen.user2_score}");
        }

        Assert.Equal(Runs, runsPlayed);
        Assert.True(goals.Values.Sum() >= 1, "with four of five answers wrong, some run must end in a goal");

        alice.Use();
        var homeA = alice.Resolve(Match.HomeInfo());
        bo.Use();
        var homeB = bo.Resolve(Match.HomeInfo());
        var listsA = homeA.match_lists!;
        var listsB = homeB.match_lists!;
        var inA = listsA.active_my_turn.Concat(listsA.active_awaiting_turn).Single(m => m.id == matchId);
        var inB = listsB.active_my_turn.Concat(listsB.active_awaiting_turn).Single(m => m.id == matchId);
        Assert.Equal((inA.user1_score, inA.user2_score), (inB.user1_score, inB.user2_score));
        Assert.Equal((goals[a.id], goals[b.id]), (inA.user1_score, inA.user2_score));
        Assert.NotEqual(listsA.active_my_turn.Any(m => m.id == matchId), listsB.active_my_turn.Any(m => m.id == matchId));
        Assert.Equal(homeA.user!.xp, alice.Use().StoredPlayer!.xp);
        Assert.Equal(homeB.user!.xp, bo.Use().StoredPlayer!.xp);

        foreach (var token in new[] { a.token, b.token })
        {
            Assert.DoesNotContain(server.Log.Lines, line => line.Contains(token, StringComparison.Ordinal));
            Assert.DoesNotContain(alice.Host.Errors.Concat(bo.Host.Errors), e => e.ToString().Contains(token, StringComparison.Ordinal));
        }
    }
}
