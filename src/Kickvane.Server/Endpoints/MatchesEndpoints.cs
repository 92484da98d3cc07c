/*
 * Serves the match routes for a signed-in player: opening, answering, cancelling, poking and
 * listing. Every change runs in a lambda given to MatchStore.WriteAsync, which hands it a
 * connection and a transaction; the lambda returns the reply together with true when it changed
 * something and false when it did not. An existing match is loaded, checked and saved inside that
 * one lambda. Challenge, Cancel and Poke also stage a notice in the same transaction and deliver
 * it once WriteAsync has returned. Lists are read through ReadAsync and sorted by ListOf, whose
 * numbers 0 to 4 also index the counts.
 */
using System.Data.Common;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Game;
using Kickvane.Server.Push;
using Kickvane.Server.Wire;
using static Kickvane.Server.Endpoints.MatchViews;

namespace Kickvane.Server.Endpoints;

/// <summary>Opening, answering, ending and listing matches: everything under matches/.</summary>
internal static class MatchesEndpoints
{
    public static void Map(WebApplication app)
    {
        var group = app.MapGroup("/matches").RequireCaller();
        group.MapPost("/challengeUser/{id}", Challenge);
        group.MapPost("/quickMatch", QuickMatch);
        group.MapPut("/acceptChallenge/{id}", Accept);
        group.MapPut("/refuseChallenge/{id}", Refuse);
        group.MapPut("/cancel/{id}", Cancel);
        group.MapPut("/poke/{id}", Poke);
        // Home may start before the caller's token has been looked up, so it must settle that
        // itself through ConfirmAsync or ConfirmAloneAsync before it answers.
        group.MapGet("/home", Home).WithMetadata(Caller.ChecksAlongside);
        group.MapGet("/{type}", ByType);
    }

    /// <summary>
    /// The challenger goes in as User1Id with possession and the first turn, the opponent as
    /// User2Id; AnswerChallenge relies on this, letting User2Id alone answer. Both checks on the
    /// opponent come first, so a refused challenge never reaches WriteAsync.
    /// </summary>
    private static async Task<IResult> Challenge(string id, HttpContext context, UserStore users, MatchStore matches, TurnNotifier notifier)
    {
        var me = Caller.Id(context);
        if (!TryParseId(id, out var opponentId) || await users.ByIdAsync(opponentId) is null)
        {
            return MatchFail(400, "user.notfound");
        }
        if (opponentId == me)
        {
            return MatchFail(400, "challenge.self");
        }
        StagedNotice? notice = null;
        var reply = await matches.WriteAsync(async (c, tx) =>
        {
            var match = new GameMatch
            {
                User1Id = me,
                User2Id = opponentId,
                PossessionUserId = me,
                TurnUserId = me,
                Status = MatchStatus.Challenge,
            };
            await matches.InsertAsync(c, tx, match);
            notice = await notifier.StageAsync(c, tx, Notices.Challenged(match));
            return (MatchOk(await RecordAsync(users, c, match, me, tx)), true);
        });
        await notifier.DeliverAsync(notice);
        return reply;
    }

    /// <summary>
    /// Hands back the caller's own waiting match unchanged, else joins the oldest open one, else
    /// opens a new one. The search and the join or insert share one transaction.
    /// </summary>
    private static async Task<IResult> QuickMatch(HttpContext context, MatchStore matches, UserStore users)
    {
        var me = Caller.Id(context);
        return await matches.WriteAsync(async (c, tx) =>
        {
            // One open quick match a player: asking again hands back the one still waiting for an opponent.
            if (await matches.OwnOpenQuickMatchAsync(c, tx, me) is { } waiting)
            {
                return (MatchOk(await RecordAsync(users, c, (await matches.LoadAsync(c, tx, waiting))!, me, tx)), false);
            }
            var openId = await matches.OldestOpenQuickMatchAsync(c, tx, me);
            GameMatch match;
            if (openId is { } existing)
            {
                match = (await matches.LoadAsync(c, tx, existing))!;
                // Joining fills the empty seat and touches the turn only when it is 0. Say player
                // 7 opened the match: if his run is still to come, TurnUserId is 7 and stays so
                // when player 9 joins; if he has played it, TurnUserId is 0 and becomes 9.
                match.User2Id = me;
                if (match.TurnUserId == 0)
                {
                    // The opener has already played his run and waits for an opponent to answer it.
                    match.TurnUserId = me;
                }
                await matches.SaveAsync(c, tx, match);
            }
            else
            {
                // User2Id is left unset until someone joins, and the status is Active from the
                // start, so a quick match needs no acceptance and AnswerChallenge turns its
                // players away with challenge.notpending.
                match = new GameMatch
                {
                    User1Id = me,
                    PossessionUserId = me,
                    TurnUserId = me,
                    Status = MatchStatus.Active,
                    IsQuickMatch = true,
                };
                await matches.InsertAsync(c, tx, match);
            }
            return (MatchOk(await RecordAsync(users, c, match, me, tx)), true);
        });
    }

    private static Task<IResult> Accept(string id, HttpContext context, MatchStore matches, UserStore users) =>
        AnswerChallenge(id, context, matches, users, MatchStatus.Active);

    private static Task<IResult> Refuse(string id, HttpContext context, MatchStore matches, UserStore users) =>
        AnswerChallenge(id, context, matches, users, MatchStatus.Refused);

    /// <summary>
    /// Accept and Refuse differ only in newStatus. The order of the checks decides the refusal: an
    /// outsider gets 403 whatever the state of the match, and the sender of a challenge gets
    /// challenge.notreceived while it is pending but challenge.notpending afterwards. The first
    /// answer moves the status on, so a second one is refused.
    /// </summary>
    private static async Task<IResult> AnswerChallenge(string id, HttpContext context, MatchStore matches, UserStore users, string newStatus)
    {
        var me = Caller.Id(context);
        if (!TryParseId(id, out var matchId))
        {
            return MatchFail(400, "match.notfound");
        }
        return await matches.WriteAsync(async (c, tx) =>
        {
            var match = await matches.LoadAsync(c, tx, matchId);
            if (match is null)
            {
                return (MatchFail(400, "match.notfound"), false);
            }
            if (!match.IsPlayer(me))
            {
                return (MatchFail(403, "match.notyourmatch"), false);
            }
            if (match.Status != MatchStatus.Challenge)
            {
                return (MatchFail(400, "challenge.notpending"), false);
            }
            if (match.User2Id != me)
            {
                return (MatchFail(403, "challenge.notreceived"), false);
            }
            match.Status = newStatus;
            await matches.SaveAsync(c, tx, match);
            return (MatchOk(await RecordAsync(users, c, match, me, tx)), true);
        });
    }

    private static async Task<IResult> Cancel(string id, HttpContext context, MatchStore matches, TurnNotifier notifier)
    {
        var me = Caller.Id(context);
        if (!TryParseId(id, out var matchId))
        {
            return Http.Bad("match.notfound");
        }
        StagedNotice? notice = null;
        var reply = await matches.WriteAsync(async (c, tx) =>
        {
            // Cleared on entry, so a run of the lambda that ends in a refusal leaves nothing to
            // deliver, even if an earlier run had staged a notice.
            notice = null;
            var (match, refusal) = await MatchInPlayAsync(matches, c, tx, matchId, me);
            if (match is null)
            {
                return (refusal!, false);
            }
            // The one ending supplies the winner that is saved, the awards and the notice, so the
            // three agree; all are written with the same transaction.
            var ending = MatchEnd.Cancel(match, me);
            await matches.SaveAsync(c, tx, match, winnerId: ending.WinnerId);
            await MatchStore.AwardAsync(c, tx, ending.Awards);
            notice = await notifier.StageAsync(c, tx, Notices.Cancelled(match, me, ending));
            return (Http.Ok(), true);
        });
        await notifier.DeliverAsync(notice);
        return reply;
    }

    private static async Task<IResult> Poke(string id, HttpContext context, MatchStore matches, ServerOptions options, TurnNotifier notifier)
    {
        var me = Caller.Id(context);
        if (!TryParseId(id, out var matchId))
        {
            return Http.Bad("match.notfound");
        }
        StagedNotice? notice = null;
        var reply = await matches.WriteAsync(async (c, tx) =>
        {
            notice = null;
            var (match, refusal) = await MatchInPlayAsync(matches, c, tx, matchId, me);
            if (match is null)
            {
                return (refusal!, false);
            }
            // Must come before the turn check: in a quick match whose opener has played and which
            // nobody has joined, TurnUserId and OpponentOf are both 0, so that check alone would
            // let the poke through.
            if (match.OpponentOf(me) == 0)
            {
                return (Http.Bad("poke.noopponent"), false);
            }
            if (match.TurnUserId != match.OpponentOf(me))
            {
                // Nobody is keeping the poker waiting: the move is his own.
                return (Http.Bad("poke.notopponentsturn"), false);
            }
            var last = await MatchStore.LastPokeAsync(c, tx, matchId, me);
            var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Both times are in milliseconds, and a first poke has no earlier one to wait for.
            // With an interval of 60 seconds and a last poke at 100,000, a poke at 159,999 is
            // refused (59,999 < 60,000) and one at 160,000 passes.
            if (last is { } at && now - at < (long)options.PokeInterval.TotalMilliseconds)
            {
                return (Http.Fail(404, "poke.toosoon"), false);
            }
            await matches.RecordPokeAsync(c, tx, matchId, me);
            notice = await notifier.StageAsync(c, tx, Notices.Poked(match, me));
            return (Http.Ok(), true);
        });
        await notifier.DeliverAsync(notice);
        return reply;
    }

    /// <summary>The match for an action of one of its players while it is not over, or the refusal.</summary>
    private static async Task<(GameMatch? Match, IResult? Refusal)> MatchInPlayAsync(
        MatchStore matches, DbConnection c, DbTransaction tx, int matchId, int me)
    {
        // Exactly one half of the pair is set on every path, so a caller that finds Match null can
        // use Refusal without a further check.
        var match = await matches.LoadAsync(c, tx, matchId);
        if (match is null)
        {
            return (null, Http.Bad("match.notfound"));
        }
        if (!match.IsPlayer(me))
        {
            return (null, Http.Fail(403, "match.notyourmatch"));
        }
        if (match.IsFinished)
        {
            return (null, Http.Bad("match.finished"));
        }
        return (match, null);
    }

    /// <summary>
    /// Gathers matches, counts, players, friends and the caller's own row by one of two paths:
    /// batched where the connection can do so, by separate reads otherwise. What follows the branch
    /// is the same for both.
    /// </summary>
    private static async Task<IResult> Home(HttpContext context, MatchStore matches, UserStore users, ServerOptions options)
    {
        return await matches.ReadAsync(async c =>
        {
            var me = Caller.Id(context);
            List<GameMatch> mine;
            int[] counts;
            Dictionary<int, UserRow> players;
            List<UserRow> friends;
            UserRow? self;
            if (c.CanCreateBatch)
            {
                // One round trip: the matches with their players, and beside them the caller and his friends; and the
                // caller's token first, when its look-up was left to this.
                var pending = Caller.Pending(context);
                List<(bool Friend, UserRow Row)> people;
                (mine, counts, players, people) = await matches.HomeWithPlayersAsync(c, me, UserStore.CallerAndFriendsQuery(me), pending?.Step);
                if (pending is not null)
                {
                    var (refusal, other) = await Caller.ConfirmAsync(context, c, pending);
                    if (refusal is not null)
                    {
                        return refusal;
                    }
                    // The confirmed caller is not the one the batch was read for, so everything
                    // fetched belongs to another player and must be read again under the new id,
                    // this time without the look-up step.
                    if (other)
                    {
                        me = Caller.Id(context);
                        (mine, counts, players, people) = await matches.HomeWithPlayersAsync(c, me, UserStore.CallerAndFriendsQuery(me));
                    }
                }
                (self, friends) = UserStore.CallerAndFriends(people);
                if (self is not null)
                {
                    // The matches came with their other players only.
                    players.TryAdd(self.id, self);
                }
            }
            else
            {
                // A look-up left to the handler is run on its own where the reads cannot take it along.
                if (await Caller.ConfirmAloneAsync(context) is { } refusal)
                {
                    return refusal;
                }
                me = Caller.Id(context);
                (mine, counts) = await matches.HomeAsync(c, me);
                List<UserRow> rows;
                (rows, friends) = await users.PlayersAndFriendsAsync(c, mine.SelectMany(m => new[] { m.User1Id, m.User2Id }).Append(me), me);
                // ToDictionary throws on a repeated key, so the rows must hold each player once
                // although the ids passed in can repeat.
                players = rows.ToDictionary(u => u.id);
                self = players.GetValueOrDefault(me);
            }
            var lists = new MatchListRecord();
            foreach (var match in mine)
            {
                // ListOf gives the list's number, the same that ByType takes in its route. A
                // number outside 0 to 4 gives null, and the match is left out.
                var target = ListOf(match, me) switch
                {
                    0 => lists.active_my_turn,
                    1 => lists.active_awaiting_turn,
                    2 => lists.challenge_sent,
                    3 => lists.challenge_received,
                    4 => lists.completed,
                    _ => null,
                };
                target?.Add(WireMap.Match(match, players, me));
            }
            var suggested = await users.SuggestedAsync(c, me, friends, options.SuggestedPlayerCount);
            // The counts come from the store, not from the lengths of the lists, and are indexed
            // by ListOf's numbers, hence counts[2] for challenges sent. A caller without a row
            // fails the request with an exception, not a refusal.
            return Http.Ok(new HomeResponse
            {
                responseCode = 200,
                match_lists = lists,
                match_counts = new MatchCountsRecord
                {
                    challenge_sent_count = counts[2],
                    challenge_received_count = counts[3],
                    active_my_turn_count = counts[0],
                    active_awaiting_turn_count = counts[1],
                    completed_count = counts[4],
                },
                friends = friends.Select(f => WireMap.User(f, me, acquainted: true)).ToList(),
                suggestedUsers = suggested.Select(s => WireMap.User(s, me)).ToList(),
                user = WireMap.User(self ?? throw new InvalidOperationException($"player {me} has no row"), me),
            });
        });
    }

    private static async Task<IResult> ByType(string type, HttpContext context, MatchStore matches, UserStore users)
    {
        var me = Caller.Id(context);
        // NumberStyles.None admits digits only, so "-1", "+2" and " 2" fail to parse, as does a
        // number too big for an int; that leaves only the upper bound to test. "4" passes, "5"
        // does not.
        if (!int.TryParse(type, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var list) || list > 4)
        {
            return Http.Fail(400, ["matches.badtype"], e => new MatchesResponse { responseCode = 400, errors = e });
        }
        return await matches.ReadAsync(async c =>
        {
            var mine = (await matches.ForPlayerAsync(c, me)).Where(m => ListOf(m, me) == list).ToList();
            return Http.Ok(new MatchesResponse { responseCode = 200, matches = await RecordsAsync(users, c, mine, me) });
        });
    }
}
