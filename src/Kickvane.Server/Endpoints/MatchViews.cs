using System.Data.Common;
using System.Globalization;
using Kickvane.Server.Data;
using Kickvane.Server.Game;
using Kickvane.Server.Wire;

namespace Kickvane.Server.Endpoints;

internal static class MatchViews
{
    public static async Task<List<MatchRecord>> RecordsAsync(UserStore users, DbConnection c, IReadOnlyList<GameMatch> matches, int viewerId, DbTransaction? tx = null)
    {
        var players = (await users.ByIdsAsync(c, matches.SelectMany(m => new[] { m.User1Id, m.User2Id }), tx)).ToDictionary(u => u.id);
        return matches.Select(m => WireMap.Match(m, players, viewerId)).ToList();
    }

    public static async Task<MatchRecord> RecordAsync(UserStore users, DbConnection c, GameMatch match, int viewerId, DbTransaction? tx = null) =>
        (await RecordsAsync(users, c, [match], viewerId, tx))[0];

    /// <summary>Which of the five lists a match stands in for this player; null when it is in none.</summary>
    public static int? ListOf(GameMatch match, int viewerId) => match.Status switch
    {
        MatchStatus.Complete => 4,
        MatchStatus.Challenge => match.User1Id == viewerId ? 2 : 3,
        MatchStatus.Active => match.TurnUserId == viewerId ? 0 : 1,
        _ => null,
    };

    public static bool TryParseId(string text, out int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    public static IResult MatchFail(int status, params string[] errors) =>
        Http.Fail(status, errors, e => new MatchResponse { responseCode = status, errors = e });

    /// <summary>A refusal that still carries the match as it stands, so the client can show the reason and stay in step.</summary>
    public static IResult MatchFail(int status, MatchRecord? match, IEnumerable<string> errors) =>
        Http.Fail(status, errors, e => new MatchResponse { responseCode = status, match = match, errors = e });

    /// <summary>The match as <paramref name="viewerId"/> sees it, or null when there is none or he does not play in it.</summary>
    public static async Task<MatchRecord?> CurrentForPlayerAsync(MatchStore matches, UserStore users, int matchId, int viewerId) =>
        await matches.ReadAsync(async c =>
        {
            var match = await matches.LoadAsync(c, null, matchId);
            return match is not null && match.IsPlayer(viewerId) ? await RecordAsync(users, c, match, viewerId) : null;
        });

    public static IResult MatchOk(MatchRecord match) => Http.Ok(new MatchResponse { responseCode = 200, match = match });
}
