/*
 * Checks the matches/home reply: its match lists and counts, the events of finished and changed
 * matches, friends, opponents and suggested players. The limits are set low in SmallHomeFixture so
 * that a handful of rows already overflows a list. Most tests play through the API and compare
 * home with the fuller calls, matches/{type} and users/friends; where exact times, many rows or a
 * second writer are needed, they write to the database with SqlAsync. The tests of a class share
 * one server, so they make new players and do not count on an empty database.
 */
using System.Text.Json.Nodes;
using Kickvane.Server.Tests.Support;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

/// <summary>A server whose home lists carry two matches each and that suggests three players.</summary>
public class SmallHomeFixture : ServerFixture
{
    /// <summary>
    /// Must stay below the longest lists the tests build, or the cut to the newest matches would go
    /// unchecked.
    /// </summary>
    public const int PerList = 2;
    public const int Suggested = 3;

    /// <summary>
    /// The tests read the same two constants, so the limits and the expectations change together.
    /// </summary>
    protected override void Configure(ServerOptions options)
    {
        options.HomeMatchesPerList = PerList;
        options.SuggestedPlayerCount = Suggested;
    }
}

public sealed class PostgresSmallHomeFixture : SmallHomeFixture
{
    protected override TestDatabase CreateDatabase() => new PostgresTestDatabase();
}

public abstract class HomeReplyTests(SmallHomeFixture fixture)
{
    private readonly SmallHomeFixture server = fixture.Ready();

    // The home list of each match type, numbered as matches/{type} numbers them.
    private static readonly (int Type, string List, string Count)[] Lists =
    [
        (0, "active_my_turn", "active_my_turn_count"),
        (1, "active_awaiting_turn", "active_awaiting_turn_count"),
        (2, "challenge_sent", "challenge_sent_count"),
        (3, "challenge_received", "challenge_received_count"),
        (4, "completed", "completed_count"),
    ];

    [SkippableFact]
    public async Task Each_home_list_is_the_newest_of_its_full_list_up_to_the_limit_and_its_count_is_whole()
    {
        var me = await server.GuestAsync();
        var others = new List<Player>();
        for (var i = 0; i < 5; i++)
        {
            others.Add(await server.GuestAsync());
        }
        // Three challenges sent, one received, three matches on my turn, one on theirs and one finished.
        foreach (var other in others.Take(3))
        {
            // Each of these three players gets two separate matches with me, an open challenge and
            // a started one, which is why both lists are expected to hold three.
            Assert.Equal(200, (await me.Api.PostAsync($"matches/challengeUser/{other.Id}")).Status);
            await StartedMatchAsync(me, other);
        }
        Assert.Equal(200, (await others[3].Api.PostAsync($"matches/challengeUser/{me.Id}")).Status);
        // With the players the other way round the first turn is theirs, so this match counts as
        // awaiting.
        await StartedMatchAsync(others[3], me);
        var finished = await StartedMatchAsync(me, others[4]);
        // Playing to the end moves the fifth player's match from the active lists to the completed
        // one.
        await ToFullTimeAsync(me, others[4], finished.Id(), seed: 7);

        var (status, home) = await me.Api.GetAsync("matches/home");
        Assert.Equal(200, status);
        var expectedCounts = new Dictionary<string, int>
        {
            ["active_my_turn_count"] = 3,
            ["active_awaiting_turn_count"] = 1,
            ["challenge_sent_count"] = 3,
            ["challenge_received_count"] = 1,
            ["completed_count"] = 1,
        };
        await AssertNewestOfEachListAsync(me, home, expectedCounts);
    }

    [SkippableFact]
    public async Task Long_lists_on_both_sides_of_the_player_show_their_newest_with_ties_to_the_newer_match()
    {
        var me = await server.GuestAsync();
        var other = await server.GuestAsync();
        // Finished matches and challenges with the player on either side, their times interleaved and some equal, so
        // the newest of a list come from both sides and a tie goes to the later match.
        var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        (string Status, bool MeFirst, int Minute)[] rows =
        [
            ("Complete", true, 5), ("Complete", false, 7), ("Complete", true, 7), ("Complete", false, 3), ("Complete", false, 9),
            ("Challenge", true, 4), ("Challenge", false, 6), ("Challenge", false, 6), ("Challenge", false, 1), ("Challenge", true, 8),
        ];
        // The rows go straight into the table because play through the API could not choose their
        // update times. Whoever is user1 of a challenge is its sender, so the five challenges
        // split into two sent and three received.
        foreach (var (status, meFirst, minute) in rows)
        {
            var (first, second) = meFirst ? (me.Id, other.Id) : (other.Id, me.Id);
            // Times are in milliseconds, so a minute is 60,000. By minute the completed rows run
            // 9, 7, 7, 5, 3, and home should show the 9 and the later inserted of the two 7s.
            await SqlAsync(server, """
                INSERT INTO matches (user1_id, user2_id, user_possession_id, user_turn_id, status, is_quick, user1_score, user2_score,
                    user1_power, user2_power, user1_power_defend, user2_power_defend, winner_id, created_at, updated_at)
                VALUES (@first, @second, @first, @second, @status, 0, 0, 0, 0, 0, 0, 0, NULL, @created, @updated)
                """, new { first, second, status, created = at, updated = at + minute * 60_000L });
        }

        // Twice: a server may read the home of a player it has seen with long lists in another way.
        JsonNode home = null!;
        for (var time = 0; time < 2; time++)
        {
            var (code, body) = await me.Api.GetAsync("matches/home");
            Assert.Equal(200, code);
            home = body;
            await AssertNewestOfEachListAsync(me, home, new Dictionary<string, int>
            {
                ["active_my_turn_count"] = 0,
                ["active_awaiting_turn_count"] = 0,
                ["challenge_sent_count"] = 2,
                ["challenge_received_count"] = 3,
                ["completed_count"] = 5,
            });
        }
        var newest = home["match_lists"]!["completed"]!.AsArray().Select(m => m!.Id()).ToList();
        var (_, full) = await me.Api.GetAsync("matches/4");
        // Takes the full list as the reference order; home must begin with the same ids.
        var byTime = full["matches"]!.AsArray().Select(m => m!.Id()).ToList();
        // The match finished last, then the later of the two finished at the same minute.
        Assert.Equal(byTime.Take(2), newest);
        // The third id in the full list is the other match of the same minute. Ids grow with each
        // insert, so the one shown in home must have the larger id.
        Assert.True(newest[1] > byTime[2], "a tie goes to the later match");
    }

    // Each home list is the full list's newest up to the limit, the same matches whole, and its count is the full list's.
    private static async Task AssertNewestOfEachListAsync(Player me, JsonNode home, Dictionary<string, int> expectedCounts)
    {
        // The full list is read again for each type, so expectedCounts is checked against
        // matches/{type} first and home is then checked against that list. Nothing may change the
        // matches between the two reads, or they would differ for that reason alone.
        foreach (var (type, list, count) in Lists)
        {
            var full = (await me.Api.GetAsync($"matches/{type}")).Body["matches"]!.AsArray();
            Assert.Equal(expectedCounts[count], full.Count);
            Assert.Equal(full.Count, home["match_counts"]!.Int(count));
            var shown = home["match_lists"]![list]!.AsArray();
            // Comparing the JSON text makes both the order and every field count. A list shorter
            // than the limit must be shown whole, since Take then returns all of it.
            Assert.Equal(
                full.Take(SmallHomeFixture.PerList).Select(m => m!.ToJsonString()),
                shown.Select(m => m!.ToJsonString()));
        }
    }

    [SkippableFact]
    public async Task A_finished_match_shows_the_events_stored_at_full_time_in_every_later_home()
    {
        var me = await server.GuestAsync();
        var other = await server.GuestAsync();
        var match = await StartedMatchAsync(me, other);
        // Homes read the match again and again while it is played; the last answer ends it.
        var (last, _) = await ToFullTimeAsync(me, other, match.Id(), seed: 11);

        var stored = new List<string>();
        await using (var c = await server.OpenDatabaseAsync())
        {
            await using var cmd = c.CreateCommand();
            // Reads the events straight from the table, so the expected values do not pass through
            // the server's own reading of them.
            cmd.CommandText = $"SELECT id, ordering, tackle_choice, position, change_possession FROM match_states WHERE match_id = {match.Id()} ORDER BY ordering";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                // The stored flag is a number; turning it into a bool makes this text match the
                // one Shown builds from the JSON.
                stored.Add($"{r.GetInt32(0)} {r.GetInt32(1)} {r.GetInt32(2)} {r.GetInt32(3)} {r.GetInt32(4) != 0}");
            }
        }
        static List<string> Shown(JsonNode m) => m.States()
            .Select(e => e!).Select(e => $"{e.Id()} {e.Int("ordering")} {e.Int("tackle_choice")} {e.Int("position")} {e["change_possession"]!.GetValue<bool>()}").ToList();

        // Without this, two empty lists would compare as equal and the test would pass with
        // nothing checked.
        Assert.NotEmpty(stored);
        Assert.Equal(stored, Shown(last));
        // Both players ask, and the first asks again, so the events must hold for either side and
        // on a repeated read.
        foreach (var player in new[] { me, other, me })
        {
            var home = (await player.Api.GetAsync("matches/home")).Body;
            var shown = home["match_lists"]!["completed"]!.AsArray().Single(m => m!.Id() == match.Id())!;
            Assert.Equal(stored, Shown(shown));
            // Compares the whole event objects with the reply that ended the match, which covers
            // fields the query above leaves out.
            Assert.Equal(last.States().ToJsonString(), shown.States().ToJsonString());
        }
    }

    [SkippableFact]
    public async Task A_match_changed_by_another_writer_since_it_was_last_shown_is_shown_as_stored_now()
    {
        var me = await server.GuestAsync();
        var other = await server.GuestAsync();
        var id = (await StartedMatchAsync(me, other)).Id();
        // The attack gives the match an event, which the update below can then answer.
        Assert.Equal(200, (await AttackAsync(me, id, Run(await HomeMatchAsync(me, id), me.Id, [1]))).Status);
        // This read matters beyond its result: the server has now shown the match once, so a copy
        // kept from it would be out of date after the updates.
        var before = await HomeMatchAsync(me, id);
        var first = before.States()[0]!;

        // What another server on the same database would do: answer the event and move the match's version with it.
        await SqlAsync(server, "UPDATE match_states SET tackle_choice = 2 WHERE id = @e", new { e = first.Id() });
        // Both updates are done before home is read again, so no reply falls between the changed
        // event and the new version.
        await SqlAsync(server, "UPDATE matches SET user_turn_id = @other, version = version + 1 WHERE id = @id", new { other = other.Id, id });

        // The first player asks twice and the opponent once, so neither a repeated read nor the
        // other side may bring back the old state.
        foreach (var player in new[] { me, me, other })
        {
            var shown = await HomeMatchAsync(player, id);
            Assert.Equal(2, shown.States()[0]!.Int("tackle_choice"));
            Assert.Equal(other.Id, shown.Int("user_turn_id"));
            // The event was changed in place, so the number of events must stay as it was.
            Assert.Equal(before.States().Count, shown.States().Count);
        }
    }

    /// <summary>
    /// Looks through all the lists because a match changes list when the turn passes. Single fails
    /// if the match is missing or shown twice. The match must be among the newest of its list to be
    /// found, which holds for new players with a single match.
    /// </summary>
    private static async Task<JsonNode> HomeMatchAsync(Player player, int matchId)
    {
        var (status, home) = await player.Api.GetAsync("matches/home");
        Assert.Equal(200, status);
        return home["match_lists"]!.AsObject().SelectMany(l => l.Value!.AsArray()).Single(m => m!.Id() == matchId)!;
    }

    [SkippableFact]
    public async Task Home_lists_the_friends_as_the_friends_call_does_and_names_every_opponent_friend_stranger_or_none_yet()
    {
        var me = await server.RegisteredAsync(first: "Me", last: "Myself");
        var zed = await server.RegisteredAsync(first: "Zed", last: "Friend");
        var abeB = await server.RegisteredAsync(first: "Abe", last: "Bee");
        var abeA = await server.RegisteredAsync(first: "Abe", last: "Ay");
        var stranger = await server.RegisteredAsync(first: "Stan", last: "Ger");
        // Friends are added as Zed, Abe Bee, Abe Ay but expected by first name and then last name,
        // so the order they were added in cannot pass for the right one.
        foreach (var friend in new[] { zed, abeB, abeA })
        {
            Assert.Equal(200, (await me.Api.PostAsync("users/addFriend", new { email = friend.Email })).Status);
        }
        // One opponent is a friend as well, the other is not, and a quick match has nobody yet.
        var withFriend = await StartedMatchAsync(me, zed);
        // Here the player is user2, so opponents are named correctly on either side of a match.
        var withStranger = await StartedMatchAsync(stranger, me);
        var waiting = await QuickMatchAsync(me);

        var home = (await me.Api.GetAsync("matches/home")).Body;
        var friends = (await me.Api.GetAsync("users/friends")).Body["friends"]!.AsArray();
        Assert.Equal(["Abe Ay", "Abe Bee", "Zed Friend"], friends.Select(f => $"{f!["first_name"]} {f["last_name"]}"));
        Assert.Equal(friends.ToJsonString(), home["friends"]!.ToJsonString());
        // ToDictionary throws on a repeated key, so this also requires that no match appears in
        // two lists.
        var matches = home["match_lists"]!.AsObject().SelectMany(l => l.Value!.AsArray()).ToDictionary(m => m!.Id());
        Assert.Equal("Zed", matches[withFriend.Id()]!["user2"]!["first_name"]!.GetValue<string>());
        Assert.Equal("Stan", matches[withStranger.Id()]!["user1"]!["first_name"]!.GetValue<string>());
        Assert.Equal(me.Id, matches[waiting.Id()]!["user1"]!.Id());
        // An opponent who has not joined yet is still an object, with id 0, and not null.
        Assert.Equal(0, matches[waiting.Id()]!["user2"]!.Id());
        Assert.Equal(me.Id, home["user"]!.Id());
    }

    [SkippableFact]
    public async Task A_player_whose_friends_are_the_most_recently_active_is_still_suggested_strangers()
    {
        var me = await server.GuestAsync();
        // Makes enough strangers to fill the suggestions even if no other test has added users.
        for (var i = 0; i < SmallHomeFixture.Suggested; i++)
        {
            await server.GuestAsync();
        }
        // More friends than the server reads for everyone's suggestions, all more recently active than anyone else.
        const int friendCount = 100;
        // A year ahead puts the friends before players active now, and the exact value also marks
        // them: the statements below find them by it.
        var latest = DateTimeOffset.UtcNow.AddYears(1).ToUnixTimeMilliseconds();
        // Selecting from users with LIMIT 1 serves to produce one row; the values are constants or
        // the given time and are not taken from the user found.
        await SqlAsync(server, $"""
            INSERT INTO users (email, first_name, last_name, verified, is_guest, profile_image, push_token, xp, home_kit_id, away_kit_id, created_at, last_active_at)
            SELECT '', 'Friend', 'Of Mine', 0, 1, '', '', 0, 1, 2, @latest, @latest FROM users LIMIT 1
            """, new { latest });
        // Starts at 1 because the first friend exists already; the 99 copies bring the total to
        // 100.
        for (var i = 1; i < friendCount; i++)
        {
            await SqlAsync(server, """
                INSERT INTO users (email, first_name, last_name, verified, is_guest, profile_image, push_token, xp, home_kit_id, away_kit_id, created_at, last_active_at)
                SELECT email, first_name, last_name, verified, is_guest, profile_image, push_token, xp, home_kit_id, away_kit_id, created_at, last_active_at
                FROM users WHERE last_active_at = @latest LIMIT 1
                """, new { latest });
        }
        // Links every marked user to the player in one direction, which is enough for the player's
        // own friends list.
        await SqlAsync(server, "INSERT INTO friends (user_id, friend_id, created_at) SELECT @me, id, 0 FROM users WHERE last_active_at = @latest",
            new { me = me.Id, latest });

        var home = (await me.Api.GetAsync("matches/home")).Body;
        // The friends list is not cut by the small home limits, so all 100 come back and can be
        // used to check the suggestions.
        Assert.Equal(friendCount, home["friends"]!.AsArray().Count);
        var suggested = home["suggestedUsers"]!.AsArray().Select(u => u!.Id()).ToList();
        // A full set is required: dropping the friends from the most recent players and returning
        // what is left would come up short here.
        Assert.Equal(SmallHomeFixture.Suggested, suggested.Count);
        var friendIds = home["friends"]!.AsArray().Select(f => f!.Id()).ToHashSet();
        Assert.DoesNotContain(me.Id, suggested);
        Assert.DoesNotContain(suggested, friendIds.Contains);
    }

    [SkippableFact]
    public async Task A_player_who_becomes_the_most_recently_active_is_suggested_once_the_suggestions_are_read_again()
    {
        var me = await server.GuestAsync();
        var other = await server.GuestAsync();
        // Makes the server read the suggestions before the change, so the later reply has an older
        // reading to replace.
        await me.Api.GetAsync("matches/home");
        // Two years ahead also beats the friends that another test on the same database may have
        // set one year ahead.
        var latest = DateTimeOffset.UtcNow.AddYears(2).ToUnixTimeMilliseconds();
        await SqlAsync(server, "UPDATE users SET last_active_at = @latest WHERE id = @id", new { latest, id = other.Id });

        // Moves the server's test clock past the time suggestions are kept, so the test need not
        // wait in real time.
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        var suggested = (await me.Api.GetAsync("matches/home")).Body["suggestedUsers"]!.AsArray();
        // The first place is checked, not mere presence, because suggestions are expected to start
        // with the most recently active player.
        Assert.Equal(other.Id, suggested[0]!.Id());
    }
}

/// <summary>
/// The Postgres class below runs the same tests with a fixture of its own, so the two runs share no
/// server or data.
/// </summary>
public sealed class HomeReplyTestsOnSqlite(SmallHomeFixture fixture) : HomeReplyTests(fixture), IClassFixture<SmallHomeFixture>;

[RequiresPostgres]
public sealed class HomeReplyTestsOnPostgres(PostgresSmallHomeFixture fixture) : HomeReplyTests(fixture), IClassFixture<PostgresSmallHomeFixture>;
