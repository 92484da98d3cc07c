using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Game;
using Kickvane.Server.Push;
using Kickvane.Server.Wire;
using static Kickvane.Server.Endpoints.MatchViews;

namespace Kickvane.Server.Endpoints;

/// <summary>Playing a match: posting an attack run and answering its events one at a time.</summary>
internal static class MatchStatesEndpoints
{
    public static void Map(WebApplication app)
    {
        var group = app.MapGroup("/match_states").AddEndpointFilter(Caller.Require);
        group.MapPost("/attack/{id}", Attack);
        group.MapPut("/defend/{id}", Defend);
    }

    private static async Task<IResult> Attack(string id, HttpContext context, ServerOptions options, MatchStore matches, UserStore users, TurnNotifier notifier)
    {
        var me = Caller.Id(context);
        if (!TryParseId(id, out var matchId))
        {
            return Http.Bad("match.notfound");
        }
        var (body, error) = await Http.ReadJsonAsync<AttackPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return MatchFail(400, await CurrentForPlayerAsync(matches, users, matchId, me), ReadErrors(error!));
        }
        var next = 0;
        var result = await matches.WriteAsync(async (c, tx) =>
        {
            var match = await matches.LoadAsync(c, tx, matchId);
            if (match is null)
            {
                return (Http.Bad("match.notfound"), false);
            }
            var xp = match.IsPlayer(me) ? (await users.ByIdsAsync(c, [me], tx)).Single().xp : 0;
            var refusal = TurnRules.ApplyAttack(match, me, xp, body.events);
            if (refusal is not null)
            {
                // A refused run leaves the match untouched; the player gets it back as it stands.
                var current = match.IsPlayer(me) ? await RecordAsync(users, c, match, me, tx) : null;
                return (MatchFail(refusal.Status, current, refusal.Errors), false);
            }
            await matches.SaveAsync(c, tx, match);
            next = match.TurnUserId;
            return (Http.Ok(), true);
        });
        if (next != 0 && next != me)
        {
            await notifier.NotifyAsync(next, "Your opponent has attacked. Time to defend!");
        }
        return result;
    }

    private static async Task<IResult> Defend(string id, HttpContext context, ServerOptions options, MatchStore matches, UserStore users, TurnNotifier notifier)
    {
        var me = Caller.Id(context);
        if (!TryParseId(id, out var matchId))
        {
            return MatchFail(400, "match.notfound");
        }
        var (body, error) = await Http.ReadJsonAsync<DefendPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return MatchFail(400, await CurrentForPlayerAsync(matches, users, matchId, me), ReadErrors(error!));
        }
        DefendOutcome? outcome = null;
        GameMatch? played = null;
        Dictionary<int, UserRow> players = [];
        var refused = await matches.WriteAsync<IResult?>(async (c, tx) =>
        {
            var match = await matches.LoadAsync(c, tx, matchId);
            if (match is null)
            {
                return (MatchFail(400, "match.notfound"), false);
            }
            players = (await users.ByIdsAsync(c, [match.User1Id, match.User2Id], tx)).ToDictionary(u => u.id);
            var xp = players.TryGetValue(me, out var self) && match.IsPlayer(me) ? self.xp : 0;
            var (refusal, done) = TurnRules.ApplyDefend(match, me, xp, body);
            if (refusal is not null)
            {
                var current = match.IsPlayer(me) ? WireMap.Match(match, players, me) : null;
                return (MatchFail(refusal.Status, current, refusal.Errors), false);
            }
            if (!await MatchStore.RecordAnswerAsync(c, tx, matchId, done!.Answered))
            {
                // The rules already changed the working copy; the stored match is what the player must see.
                var stored = (await matches.LoadAsync(c, tx, matchId))!;
                return (MatchFail(400, WireMap.Match(stored, players, me), ["defend.alreadyanswered"]), false);
            }
            int? winner = null;
            if (done.FullTime)
            {
                var award1 = TurnRules.Award(match.User1Score, match.User2Score);
                var award2 = TurnRules.Award(match.User2Score, match.User1Score);
                // Lower id first, so two matches of the same pair ending at once cannot lock the players crosswise.
                foreach (var (player, award) in new[] { (match.User1Id, award1), (match.User2Id, award2) }.OrderBy(p => p.Item1))
                {
                    await MatchStore.AddXpAsync(c, tx, player, award);
                }
                players[match.User1Id].xp += award1;
                players[match.User2Id].xp += award2;
                winner = match.User1Score > match.User2Score ? match.User1Id : match.User2Score > match.User1Score ? match.User2Id : null;
            }
            await matches.SaveAsync(c, tx, match, done.Dropped, winner);
            outcome = done;
            played = match;
            return (null, true);
        });
        if (refused is not null)
        {
            return refused;
        }
        var result = MatchOk(WireMap.Match(played!, players, me));
        var opponent = played!.OpponentOf(me);
        if (outcome is { FullTime: true })
        {
            await notifier.NotifyAsync(opponent, "Full time! See how your match finished.");
        }
        return result;
    }

    private static string[] ReadErrors(IResult error) =>
        error is IValueHttpResult { Value: GenericResult g } ? [.. g.errors] : ["error.badrequest"];
}
