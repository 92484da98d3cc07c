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

    private static async Task<IResult> Attack(string id, HttpContext context, ServerOptions options, MatchStore matches, TurnNotifier notifier)
    {
        var me = Caller.Id(context);
        if (!TryParseId(id, out var matchId))
        {
            return Http.Bad("match.notfound");
        }
        var (body, error) = await Http.ReadJsonAsync<AttackPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        var next = 0;
        var result = await matches.WriteAsync(async (c, tx) =>
        {
            var match = await matches.LoadAsync(c, tx, matchId);
            if (match is null)
            {
                return (Http.Bad("match.notfound"), false);
            }
            var xp = match.IsPlayer(me) ? (await UserStore.ByIdsAsync(c, [me], tx)).Single().xp : 0;
            var refusal = TurnRules.ApplyAttack(match, me, xp, body.events);
            if (refusal is not null)
            {
                return (Http.Fail(refusal.Status, [.. refusal.Errors]), false);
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

    private static async Task<IResult> Defend(string id, HttpContext context, ServerOptions options, MatchStore matches, TurnNotifier notifier)
    {
        var me = Caller.Id(context);
        if (!TryParseId(id, out var matchId))
        {
            return MatchFail(400, "match.notfound");
        }
        var (body, error) = await Http.ReadJsonAsync<DefendPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return Http.Fail(400, ReadErrors(error!), e => new MatchResponse { responseCode = 400, errors = e });
        }
        DefendOutcome? outcome = null;
        var opponent = 0;
        var result = await matches.WriteAsync(async (c, tx) =>
        {
            var match = await matches.LoadAsync(c, tx, matchId);
            if (match is null)
            {
                return (MatchFail(400, "match.notfound"), false);
            }
            var xp = match.IsPlayer(me) ? (await UserStore.ByIdsAsync(c, [me], tx)).Single().xp : 0;
            var (refusal, done) = TurnRules.ApplyDefend(match, me, xp, body);
            if (refusal is not null)
            {
                return (MatchFail(refusal.Status, [.. refusal.Errors]), false);
            }
            if (!await MatchStore.RecordAnswerAsync(c, tx, matchId, done!.Answered))
            {
                return (MatchFail(400, "defend.alreadyanswered"), false);
            }
            int? winner = null;
            if (done.FullTime)
            {
                await MatchStore.AddXpAsync(c, tx, match.User1Id, TurnRules.Award(match.User1Score, match.User2Score));
                await MatchStore.AddXpAsync(c, tx, match.User2Id, TurnRules.Award(match.User2Score, match.User1Score));
                winner = match.User1Score > match.User2Score ? match.User1Id : match.User2Score > match.User1Score ? match.User2Id : null;
            }
            await matches.SaveAsync(c, tx, match, done.Dropped, winner);
            outcome = done;
            opponent = match.OpponentOf(me);
            return (MatchOk(await RecordAsync(c, match, me, tx)), true);
        });
        if (outcome is { FullTime: true })
        {
            await notifier.NotifyAsync(opponent, "Full time! See how your match finished.");
        }
        return result;
    }

    private static string[] ReadErrors(IResult error) =>
        error is IValueHttpResult { Value: GenericResult g } ? [.. g.errors] : ["error.badrequest"];
}
