using System.Text.Json.Nodes;
using Kickvane.Server.Tests.Support;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

/// <summary>The game's rules at each of their limits, as the server applies them to an online match.</summary>
public abstract class RuleBoundaryTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    private sealed record Setup(Player Attacker, Player Defender, int MatchId, JsonNode Match);

    /// <summary>
    /// A match in which the attacker (user1 or user2) has the ball at stored position <paramref name="from"/> and
    /// his run begins with <paramref name="ordering"/>: the defender's last event, won by the attacker there, is
    /// put in place underneath the server.
    /// </summary>
    private async Task<Setup> BallAtAsync(bool user1Attacks, int from = 3, int ordering = 0, int attackerXp = 0, int defenderXp = 0, int attackPower = 0, int defencePower = 0)
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var (attacker, defender) = user1Attacks ? (alice, bob) : (bob, alice);
        await SqlAsync(server, "UPDATE users SET xp = @xp WHERE id = @id", new { xp = attackerXp, id = attacker.Id });
        await SqlAsync(server, "UPDATE users SET xp = @xp WHERE id = @id", new { xp = defenderXp, id = defender.Id });
        var id = (await StartedMatchAsync(alice, bob)).Id();
        if (!user1Attacks || from != 3 || ordering != 0)
        {
            Assert.True(ordering > 0, "a ball won somewhere needs an event before the run");
            await SqlAsync(server, """
                INSERT INTO match_states (match_id, ordering, possession_choice, tackle_choice, position, possession_user_id,
                    tackle_choice_powerup_id, possession_choice_powerup_id, change_possession)
                VALUES (@id, @ordering, 0, 0, @from, @defender, 0, 0, 1)
                """, new { id, ordering = ordering - 1, from, defender = defender.Id });
            await SqlAsync(server, "UPDATE matches SET user_possession_id = @a, user_turn_id = @a, version = version + 1 WHERE id = @id", new { a = attacker.Id, id });
        }
        var (attack, defend) = user1Attacks ? ("user1_power", "user2_power_defend") : ("user2_power", "user1_power_defend");
        await SqlAsync(server, $"UPDATE matches SET {attack} = @attackPower, {defend} = @defencePower, version = version + 1 WHERE id = @id", new { attackPower, defencePower, id });
        return new Setup(attacker, defender, id, await MatchAsync(attacker, id));
    }

    /// <summary>Each attack powerup where it may be played: the run's start and its index in the run.</summary>
    private static (int From, int Index) PlaceOf(int attackPowerup) => attackPowerup switch
    {
        1 or 3 => (3, 0),
        5 => (2, 0),
        7 => (3, 3),
        9 => (3, 2),
        _ => throw new ArgumentOutOfRangeException(nameof(attackPowerup)),
    };

    private static int[] PowerupAt(int index, int powerup)
    {
        var powerups = new int[index + 1];
        powerups[index] = powerup;
        return powerups;
    }

    public static TheoryData<int, int, int> UnlockBoundaries()
    {
        var unlocks = new[] { 300, 900, 2100, 4500, 9300, 18900, 30000, 40000, 50000, 60000 };
        var cases = new TheoryData<int, int, int>();
        for (var id = 1; id <= unlocks.Length; id++)
        {
            foreach (var offset in new[] { -1, 0, 1 })
            {
                cases.Add(id, unlocks[id - 1] + offset, offset);
            }
        }
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(UnlockBoundaries))]
    public async Task A_powerup_is_refused_one_point_below_its_unlock_and_played_from_it(int powerup, int xp, int offset)
    {
        var attacking = powerup is 1 or 3 or 5 or 7 or 9;
        // A defence powerup answers an event carrying its partner (Mind Reader any event), so the run carries that.
        var attackPowerup = attacking ? powerup : powerup == 10 ? 1 : powerup - 1;
        var (from, index) = PlaceOf(attackPowerup);
        var s = await BallAtAsync(true, from, ordering: from == 3 ? 0 : 1,
            attackerXp: attacking ? xp : 60000, defenderXp: attacking ? 0 : xp, attackPower: 4, defencePower: 4);
        var (status, reply) = await AttackAsync(s.Attacker, s.MatchId, Run(s.Match, s.Attacker.Id, [1], PowerupAt(index, attackPowerup)));
        if (attacking)
        {
            Assert.Equal(offset < 0 ? 400 : 200, status);
            Assert.Equal(offset < 0 ? ["attack.poweruplocked"] : [], reply.Errors());
            return;
        }
        Assert.True(status == 200, reply.ToJsonString());

        var match = await MatchAsync(s.Defender, s.MatchId);
        for (var i = 0; ; i++)
        {
            var next = NextUnanswered(match)!;
            var answer = i == index ? powerup : 0;
            (status, reply) = await DefendAsync(s.Defender, s.MatchId, next.Id(), 0, answer);
            if (answer != 0)
            {
                break;
            }
            Assert.True(status == 200, reply.ToJsonString());
            match = reply["match"]!;
        }
        Assert.Equal(offset < 0 ? 400 : 200, status);
        Assert.Equal(offset < 0 ? ["defend.poweruplocked"] : [], reply.Errors());
    }

    public static TheoryData<int, bool, string> FullTimeBoundaries => new()
    {
        // ordering of the event at which the ball changes sides, by a won ball (else a goal), the match's status after it
        { 30, true, "Active" },
        { 31, true, "Complete" },
        { 30, false, "Active" },
        { 31, false, "Complete" },
    };

    [SkippableTheory]
    [MemberData(nameof(FullTimeBoundaries))]
    public async Task Full_time_comes_when_the_ball_changes_sides_after_ordering_30(int ordering, bool wonBall, string status)
    {
        // A run from 2 has five events; the ball changes sides at its first (won) or its last (a goal).
        var s = await BallAtAsync(true, from: 2, ordering: wonBall ? ordering : ordering - 4);
        await AttackAsync(s.Attacker, s.MatchId, Run(s.Match, s.Attacker.Id, [1]));
        var match = await MatchAsync(s.Defender, s.MatchId);
        while (NextUnanswered(match) is { } next)
        {
            var (code, reply) = await DefendAsync(s.Defender, s.MatchId, next.Id(), wonBall ? 1 : 0);
            Assert.True(code == 200, reply.ToJsonString());
            match = reply["match"]!;
        }
        var changed = match.States()[^1]!;
        Assert.Equal(ordering, changed.Int("ordering"));
        Assert.Equal(wonBall, changed["change_possession"]!.GetValue<bool>());
        Assert.Equal(status, match["status"]!.GetValue<string>());
        Assert.Equal(status == "Complete" ? [s.MatchId] : [], (await s.Defender.Api.GetAsync("matches/4")).Body["matches"]!.AsArray().Select(m => m!.Id()));
    }

    public static TheoryData<int, int, int, int> PowerMeterBoundaries => new()
    {
        // power before the run, the run's start, the index of a Skip Tackle in it (-1 for none), power after the run
        { 0, 3, -1, 4 },
        { 0, 2, -1, 4 },
        { 3, 3, -1, 4 },
        { 4, 2, -1, 4 },
        { 4, 3, 0, 3 },
        { 4, 3, 2, 1 },
    };

    [SkippableTheory]
    [MemberData(nameof(PowerMeterBoundaries))]
    public async Task Attack_power_rises_by_one_a_plain_event_up_to_four_and_a_powerup_empties_it(int before, int from, int skipAt, int after)
    {
        var s = await BallAtAsync(true, from, ordering: from == 3 ? 0 : 1, attackerXp: 300, attackPower: before);
        var powerups = skipAt < 0 ? null : PowerupAt(skipAt, 1);
        var (status, reply) = await AttackAsync(s.Attacker, s.MatchId, Run(s.Match, s.Attacker.Id, [1], powerups));
        Assert.True(status == 200, reply.ToJsonString());
        Assert.Equal(after, (await MatchAsync(s.Attacker, s.MatchId)).Int("user1_power"));
    }

    public static TheoryData<bool, int, int, int, string?> PositionBoundaries => new()
    {
        // user1 attacks (else user2), the run's start (stored), the powerup, its index in the run, the refusal
        { true, 3, 7, 3, null },                                  // Power Shot at 6, user1's end
        { false, 3, 7, 3, null },                                 // Power Shot at stored 0, user2's end
        { false, 3, 7, 2, "attack.powerupnotallowedhere" },      // Power Shot at stored 1
        { true, 3, 1, 3, "attack.powerupnotallowedhere" },       // Skip Tackle at 6
        { false, 3, 1, 3, "attack.powerupnotallowedhere" },      // Skip Tackle at stored 0
        { false, 3, 1, 2, null },                                 // Skip Tackle at stored 1, user2's 5
        { true, 0, 5, 0, null },                                  // Long Pass from user1's 0 lands on 4
        { false, 6, 5, 0, null },                                 // Long Pass from stored 6, user2's 0
        { true, 3, 9, 1, "attack.powerupnotallowedhere" },       // Long Shot at 4
        { true, 3, 9, 2, null },                                  // Long Shot at 5
        { true, 3, 9, 3, "attack.powerupnotallowedhere" },       // Long Shot at 6
        { false, 3, 9, 2, null },                                 // Long Shot at stored 1, user2's 5
        { false, 3, 9, 1, "attack.powerupnotallowedhere" },      // Long Shot at stored 2
    };

    [SkippableTheory]
    [MemberData(nameof(PositionBoundaries))]
    public async Task Powerups_are_allowed_where_the_catalogue_says_as_the_attacker_sees_the_pitch(bool user1Attacks, int from, int powerup, int index, string? refusal)
    {
        var s = await BallAtAsync(user1Attacks, from, ordering: user1Attacks && from == 3 ? 0 : 1, attackerXp: 60000, attackPower: 4);
        var run = Run(s.Match, s.Attacker.Id, [1], PowerupAt(index, powerup));
        var (status, reply) = await AttackAsync(s.Attacker, s.MatchId, run);
        Assert.Equal(refusal is null ? 200 : 400, status);
        Assert.Equal(refusal is null ? [] : [refusal], reply.Errors());
        if (refusal is null)
        {
            // The run ends where the attacker shoots: 6 for user1, stored 0 for user2.
            Assert.Equal(user1Attacks ? 6 : 0, (int)run[^1]["position"]);
        }
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(10)]
    public async Task A_long_shot_from_5_is_never_tackled_whatever_the_answer(int defencePowerup)
    {
        var s = await BallAtAsync(true, attackerXp: 60000, defenderXp: 60000, attackPower: 4, defencePower: 4);
        await AttackAsync(s.Attacker, s.MatchId, Run(s.Match, s.Attacker.Id, [1], PowerupAt(2, 9)));
        var match = await MatchAsync(s.Defender, s.MatchId);
        for (var i = 0; i < 2; i++)
        {
            match = (await DefendAsync(s.Defender, s.MatchId, NextUnanswered(match)!.Id(), 0)).Body["match"]!;
        }
        var longShot = NextUnanswered(match)!;
        Assert.Equal(5, longShot.Int("position"));

        var (status, reply) = await DefendAsync(s.Defender, s.MatchId, longShot.Id(), 1, defencePowerup);
        if (defencePowerup == 2)
        {
            // Block Tackle answers only Skip Tackle.
            Assert.Equal(["defend.powerupnotavailable"], reply.Errors());
            return;
        }
        Assert.True(status == 200, reply.ToJsonString());
        Assert.False(reply["match"]!.States().First(e => e!.Id() == longShot.Id())!["change_possession"]!.GetValue<bool>());
        Assert.Equal(s.Attacker.Id, reply["match"]!.Int("user_possession_id"));
    }
}

public sealed class RuleBoundaryTestsOnSqlite(ServerFixture fixture) : RuleBoundaryTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class RuleBoundaryTestsOnPostgres(PostgresServerFixture fixture) : RuleBoundaryTests(fixture), IClassFixture<PostgresServerFixture>;
