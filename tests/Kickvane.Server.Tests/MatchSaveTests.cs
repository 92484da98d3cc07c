using Dapper;
using Kickvane.Server.Data;
using Kickvane.Server.Game;
using Kickvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kickvane.Server.Tests;

/// <summary>A save writes the match's row as the work leaves it, whatever it changed and however often it saves.</summary>
public abstract class MatchSaveTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    private sealed record Row(int? User2Id, string Status, int User1Score, long Version);

    public static TheoryData<string, string[]> Saves => new()
    {
        // The score alone, then the status alone: a save that changes nothing the indexes hold, then one that does.
        { "score, then status", ["score", "complete"] },
        // Saves that the database does not hand the new version back from: the match must still know where it stands.
        { "score twice", ["score", "score"] },
        // The status there and back within one transaction: the last save must put back what it read at first.
        { "status there and back", ["complete", "active"] },
        { "status there and back, a score between", ["complete", "score", "active"] },
        // The opponent joins, as in a quick match, and then the match goes on.
        { "opponent joins, then score", ["join", "score"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Saves))]
    public async Task The_row_holds_what_the_last_save_of_the_transaction_says(string name, string[] changes)
    {
        _ = name;
        var a = await server.GuestAsync();
        var b = await server.GuestAsync();
        var matches = server.Server.Services.GetRequiredService<MatchStore>();
        var db = server.Server.Services.GetRequiredService<IConnectionFactory>();
        var joining = changes.Contains("join");

        var id = await matches.WriteAsync(async (c, tx) =>
        {
            var match = new GameMatch { User1Id = a.Id, User2Id = joining ? 0 : b.Id, PossessionUserId = a.Id, TurnUserId = a.Id, Status = MatchStatus.Active, IsQuickMatch = joining };
            return (await matches.InsertAsync(c, tx, match), true);
        });

        var expected = await matches.WriteAsync(async (c, tx) =>
        {
            var match = (await matches.LoadAsync(c, tx, id))!;
            foreach (var change in changes)
            {
                switch (change)
                {
                    case "score":
                        match.User1Score++;
                        break;
                    case "complete":
                        match.Status = MatchStatus.Complete;
                        break;
                    case "active":
                        match.Status = MatchStatus.Active;
                        break;
                    case "join":
                        match.User2Id = b.Id;
                        break;
                }
                await matches.SaveAsync(c, tx, match);
            }
            return (new Row(match.User2Id, match.Status, match.User1Score, match.Version), true);
        });

        await using var read = await db.OpenAsync();
        var row = await read.QuerySingleAsync("SELECT user2_id, status, user1_score, version FROM matches WHERE id = @id", new { id });
        var stored = new Row(row.user2_id is null ? null : Convert.ToInt32(row.user2_id), (string)row.status, Convert.ToInt32(row.user1_score), Convert.ToInt64(row.version));
        Assert.Equal(expected, stored);
        Assert.Equal(changes.Length, stored.Version);
    }
}

public sealed class MatchSaveTestsOnSqlite(ServerFixture fixture) : MatchSaveTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class MatchSaveTestsOnPostgres(PostgresServerFixture fixture) : MatchSaveTests(fixture), IClassFixture<PostgresServerFixture>;
