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
        var group = app.MapGroup("/match_states").RequireCaller();
        // A move looks the caller's token up with the match, in the same trip (see Caller.ChecksAlongside).
        group.MapPost("/attack/{id}", Attack).WithMetadata(Caller.ChecksAlongside).ReadBodies(RefuseBody(() => Http.Bad("match.notfound")));
        group.MapPut("/defend/{id}", Defend).WithMetadata(Caller.ChecksAlongside).ReadBodies(RefuseBody(() => MatchFail(400, "match.notfound")));
    }

    /// <summary>
    /// An unsound run or answer is refused with the match as it stands, as any refusal of a player of the match
    /// is; an id that is no match's id is refused as the handler refuses it.
    /// </summary>
    private static BodyRefusal RefuseBody(Func<IResult> noMatch) => async (context, errors) =>
    {
        if (await Caller.ConfirmAloneAsync(context) is { } stranger)
        {
            return stranger;
        }
        if (!TryParseId(context.Request.RouteValues["id"] as string ?? "", out var matchId))
        {
            return noMatch();
        }
        var matches = context.RequestServices.GetRequiredService<MatchStore>();
        var users = context.RequestServices.GetRequiredService<UserStore>();
        return MatchFail(400, await CurrentForPlayerAsync(matches, users, matchId, Caller.Id(context)), errors);
    };

    private static async Task<IResult> Attack(string id, Body<AttackPayload> body, HttpContext context, MatchStore matches, UserStore users, TurnNotifier notifier)
    {
        if (!TryParseId(id, out var matchId))
        {
            return await Caller.ConfirmAloneAsync(context) ?? Http.Bad("match.notfound");
        }
        StagedNotice? notice = null;
        var pending = Caller.Pending(context);
        var early = await matches.ReadBeforeTurnAsync(matchId);
        var reply = await matches.WriteAsync(async (c, tx) =>
        {
            notice = null;
            // Both players with the match: the attacker's experience for the rules, the defender's push token for the
            // notice; and the caller's token first, when its look-up was left to this.
            var (match, players) = await matches.LoadForMoveAsync(c, tx, matchId, pending?.Step, early);
            // Until the token is found, nothing read is the caller's to see.
            if (await RefusedAsync(context, c, pending) is { } stranger)
            {
                return (stranger, false);
            }
            pending = null;
            var me = Caller.Id(context);
            if (match is null)
            {
                return (Http.Bad("match.notfound"), false);
            }
            var xp = match.IsPlayer(me) && players.TryGetValue(me, out var self) ? self.xp : 0;
            if (TurnRules.ApplyAttack(match, me, xp, body.Value.events) is { } refusal)
            {
                // A refused run leaves the match untouched; the player gets it back as it stands.
                var current = match.IsPlayer(me) ? await RecordAsync(users, c, match, me, tx) : null;
                return (MatchFail(refusal.Status, current, refusal.Errors), false);
            }
            // The notice first, so saving the match is the last of the work and takes the commit with it.
            notice = await notifier.StageAsync(c, tx, Notices.RunPosted(match, me), players);
            await matches.SaveAsync(c, tx, match, commit: true);
            return (Http.Ok(), true);
        });
        await notifier.DeliverAsync(notice);
        return reply;
    }

    /// <summary>
    /// The refusal of a caller whose token look-up rode with a move's first reads, once those have run: none when the
    /// token was found, or when it was looked up before the move.
    /// </summary>
    private static async Task<IResult?> RefusedAsync(HttpContext context, System.Data.Common.DbConnection c, Caller.PendingCheck? pending) =>
        pending is null ? null : (await Caller.ConfirmAsync(context, c, pending)).Refusal;

    private static async Task<IResult> Defend(string id, Body<DefendPayload> body, HttpContext context, MatchStore matches, UserStore users, TurnNotifier notifier)
    {
        if (!TryParseId(id, out var matchId))
        {
            return await Caller.ConfirmAloneAsync(context) ?? MatchFail(400, "match.notfound");
        }
        StagedNotice? notice = null;
        var pending = Caller.Pending(context);
        var early = await matches.ReadBeforeTurnAsync(matchId);
        var reply = await matches.WriteAsync<Func<IResult>>(async (c, tx) =>
        {
            notice = null;
            var (match, players) = await matches.LoadForMoveAsync(c, tx, matchId, pending?.Step, early);
            // Until the token is found, nothing read is the caller's to see.
            if (await RefusedAsync(context, c, pending) is { } stranger)
            {
                return (() => stranger, false);
            }
            pending = null;
            var me = Caller.Id(context);
            if (match is null)
            {
                return (static () => MatchFail(400, "match.notfound"), false);
            }
            var xp = players.TryGetValue(me, out var self) && match.IsPlayer(me) ? self.xp : 0;
            var (refusal, done) = TurnRules.ApplyDefend(match, me, xp, body.Value);
            if (refusal is not null)
            {
                var current = match.IsPlayer(me) ? WireMap.Match(match, players, me) : null;
                var failed = MatchFail(refusal.Status, current, refusal.Errors);
                return (() => failed, false);
            }
            var ending = done!.FullTime ? MatchEnd.FullTime(match) : null;
            if (ending is not null && early is not null)
            {
                // The reply shows the players' experience with the awards: as it stands now, not as read before the turn.
                players = await MatchStore.PlayersOfMatchAsync(c, tx, matchId);
            }
            notice = await notifier.StageAsync(c, tx, Notices.Answered(match, me, done), players);
            // The answer, the awards and the match in one trip, with the commit; should another answer have got there
            // first, nothing of it holds, the work runs again and the rules refuse this one against the stored match.
            await matches.SaveAnswerAsync(c, tx, match, done.Answered, done.Dropped, ending?.Awards ?? [], ending?.WinnerId, commit: true);
            foreach (var award in ending?.Awards ?? [])
            {
                players[award.UserId].xp += award.Xp;
            }
            // The reply is made once the answer is kept, outside the write turn.
            return (() => MatchOk(WireMap.Match(matches.ForShowing(match), players, me)), true);
        });
        await notifier.DeliverAsync(notice);
        return reply();
    }
}
