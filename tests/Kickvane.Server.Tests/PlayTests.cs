/*
 * Drives online matches through the HTTP endpoints and checks what the server stores, refuses and
 * awards. A typical test starts a match with NewMatchAsync, builds a run of events with Run, sends
 * it with AttackAsync, reads the stored events' ids back with MatchAsync and answers them in order
 * with DefendAsync. Alice is user1 and attacks from position 3 up to 6, while Bob attacks down to
 * 0. Where a rule depends on experience or power, the test first writes those columns straight
 * into the database. Two sealed subclasses run the tests, each with its own server fixture.
 */
using System.Text.Json.Nodes;
using Dapper;
using Kickvane.Server.Tests.Support;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

/// <summary>The turn rules as the server applies them to an online match, driven through the endpoints.</summary>
public abstract class PlayTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    /// <summary>
    /// The keys of an event in a match reply. They are compared as a sequence, so a changed order
    /// fails the test as much as a missing key does.
    /// </summary>
    private static readonly string[] StateKeys =
    [
        "id", "ordering", "possession_choice", "tackle_choice", "position", "possession_user_id",
        "tackle_choice_powerup_id", "possession_choice_powerup_id", "change_possession",
    ];

    /// <summary>
    /// Experience is written to the users' rows before the match starts, because it decides which
    /// powerups a player may use. With the default of 0 even powerup 1, which needs 300, is locked.
    /// </summary>
    private async Task<(Player Alice, Player Bob, JsonNode Match)> NewMatchAsync(int aliceXp = 0, int bobXp = 0)
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        await SqlAsync(server, "UPDATE users SET xp = @xp WHERE id = @id", new { xp = aliceXp, id = alice.Id });
        await SqlAsync(server, "UPDATE users SET xp = @xp WHERE id = @id", new { xp = bobXp, id = bob.Id });
        return (alice, bob, await StartedMatchAsync(alice, bob));
    }

    /// <summary>
    /// The column name goes into the SQL text because a parameter can hold only a value; callers
    /// pass literals. The version rises with the power, as it does on a save, so the row never
    /// changes here under an old version number.
    /// </summary>
    private Task SetPowerAsync(int matchId, string column, int value) =>
        SqlAsync(server, $"UPDATE matches SET {column} = @value, version = version + 1 WHERE id = @id", new { value, id = matchId });

    [SkippableFact]
    public async Task An_attack_run_is_stored_with_ids_and_hands_the_turn_to_the_defender_with_a_push()
    {
        var (alice, bob, match) = await NewMatchAsync();
        // The token must be registered before the attack, since the push checked below is sent to
        // it when the turn passes to Bob.
        await bob.Api.PutAsync("users/pushToken", new { pushToken = "bob-phone" });
        var id = match.Id();
        var (status, reply) = await AttackAsync(alice, id, Run(match, alice.Id, [0, 1, 2, 0]));
        Assert.Equal(200, status);
        Assert.Equal(["responseCode", "errors"], reply.Keys());

        var seen = await MatchAsync(bob, id);
        Assert.Equal(bob.Id, seen.Int("user_turn_id"));
        Assert.Equal(alice.Id, seen.Int("user_possession_id"));
        // Each plain event of a run adds one power to the attacker: four events from 0 give 4.
        Assert.Equal(4, seen.Int("user1_power"));
        var states = seen.States();
        Assert.Equal([3, 4, 5, 6], states.Select(s => s!.Int("position")));
        Assert.Equal([0, 1, 2, 3], states.Select(s => s!.Int("ordering")));
        Assert.All(states, s => Assert.Equal(StateKeys, s!.Keys()));
        Assert.All(states, s => Assert.Equal(-1, s!.Int("tackle_choice")));
        Assert.Equal(4, states.Select(s => s!.Id()).Distinct().Count(i => i > 0));
        Assert.Contains(server.Push.Sent, p => p.UserId == bob.Id && p.Token == "bob-phone");

        // The turn is Bob's now, so a second run is refused with 403, where a run that breaks a
        // rule gets 400. The reply still carries the match, and the same event ids show that the
        // stored run was not replaced.
        var (again, againReply) = await AttackAsync(alice, id, Run(seen, alice.Id, [0]));
        Assert.Equal(403, again);
        Assert.Equal(["attack.notyourturn"], againReply.Errors());
        var carried = againReply["match"]!;
        Assert.Equal(bob.Id, carried.Int("user_turn_id"));
        Assert.Equal(states.Select(s => s!.Id()), carried.States().Select(s => s!.Id()));
    }

    [SkippableFact]
    public async Task A_challenger_may_attack_before_acceptance_but_the_run_is_answered_only_after_it()
    {
        var alice = await server.GuestAsync();
        var bob = await server.GuestAsync();
        var match = (await alice.Api.PostAsync($"matches/challengeUser/{bob.Id}")).Body["match"]!;
        var id = match.Id();
        Assert.Equal(200, (await AttackAsync(alice, id, Run(match, alice.Id, [1]))).Status);
        // Bob finds the challenge, with Alice's run already in it, under matches/3; once he
        // accepts, it is listed under matches/0.
        var (_, received) = await bob.Api.GetAsync("matches/3");
        var first = Assert.Single(received["matches"]!.AsArray())!.States()[0]!.Id();

        var (early, earlyReply) = await DefendAsync(bob, id, first, 0);
        Assert.Equal(403, early);
        Assert.Equal(["match.notaccepted"], earlyReply.Errors());

        Assert.Equal(200, (await bob.Api.PutAsync($"matches/acceptChallenge/{id}")).Status);
        Assert.Equal(id, Assert.Single((await bob.Api.GetAsync("matches/0")).Body["matches"]!.AsArray())!.Id());
        // The same answer that got 403 above now passes, so the acceptance alone made the
        // difference.
        Assert.Equal(200, (await DefendAsync(bob, id, first, 0)).Status);
    }

    [SkippableFact]
    public async Task The_defender_cannot_attack_and_the_attacker_cannot_defend()
    {
        var (alice, bob, match) = await NewMatchAsync();
        var id = match.Id();
        var (bobAttack, bobReply) = await AttackAsync(bob, id, Run(match, bob.Id, [0]));
        Assert.Equal(403, bobAttack);
        Assert.Equal(["attack.notyourturn"], bobReply.Errors());

        Assert.Equal(200, (await AttackAsync(alice, id, Run(match, alice.Id, [0]))).Status);
        var first = (await MatchAsync(alice, id)).States()[0]!.Id();
        var (aliceDefend, aliceReply) = await DefendAsync(alice, id, first, 0);
        Assert.Equal(403, aliceDefend);
        Assert.Equal(["defend.notdefender"], aliceReply.Errors());
        // A tackle_choice of -1 marks an event nobody has answered, so Alice's refused attempt
        // left no trace.
        Assert.Equal(-1, (await MatchAsync(bob, id)).States()[0]!.Int("tackle_choice"));
    }

    public static TheoryData<string, string> BadRuns => new()
    {
        { "choice", "attack.badchoice" },
        { "negative-choice", "attack.badchoice" },
        { "position", "attack.badposition" },
        { "off-pitch", "attack.badposition" },
        { "ordering", "attack.badordering" },
        { "short", "attack.incompleterun" },
        { "past-final", "attack.eventsafterfinal" },
        { "other-player", "attack.wrongplayer" },
        { "has-id", "attack.eventalreadyplayed" },
        { "answered", "attack.eventalreadyplayed" },
        { "empty", "attack.noevents" },
        { "locked-powerup", "attack.poweruplocked" },
        { "defence-powerup", "attack.badpowerup" },
        { "unknown-powerup", "attack.badpowerup" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRuns))]
    public async Task A_run_that_breaks_the_rules_gets_400_and_changes_nothing(string fault, string key)
    {
        var (alice, bob, match) = await NewMatchAsync();
        // A valid run to start from: positions 3, 4, 5, 6 with orderings 0 to 3. Each case below
        // breaks it in one way, so the error key can be tied to that fault.
        var run = Run(match, alice.Id, [0, 1, 2, 0]);
        switch (fault)
        {
            // Choices run from 0 to 2, so 3 is the first one too high, as -1 in the next case is
            // the first too low.
            case "choice": run[1]["possession_choice"] = 3; break;
            case "negative-choice": run[0]["possession_choice"] = -1; break;
            case "position": run[2]["position"] = 4; break;
            case "off-pitch": run[3]["position"] = 7; break;
            case "ordering": run[2]["ordering"] = 7; break;
            // Without its last event the run stops at 5 and never reaches 6, where Alice's runs
            // must end.
            case "short": run.RemoveAt(3); break;
            // The copy gets ordering 4, the right number after 3, so what is wrong is that an
            // event follows the final one at position 6.
            case "past-final": run.Add(new Dictionary<string, object>(run[3]) { ["ordering"] = 4 }); break;
            case "other-player": run[0]["possession_user_id"] = bob.Id; break;
            case "has-id": run[0]["id"] = 5; break;
            case "answered": run[0]["tackle_choice"] = 1; break;
            case "empty": run.Clear(); break;
            // Powerup 1 is an attacking one, but Alice has no experience, so it is locked. Powerup
            // 2 below is for the defence and 11 is unknown; both are refused as bad rather than
            // locked.
            case "locked-powerup": run[0]["possession_choice_powerup_id"] = 1; break;
            case "defence-powerup": run[0]["possession_choice_powerup_id"] = 2; break;
            case "unknown-powerup": run[0]["possession_choice_powerup_id"] = 11; break;
        }
        var (status, reply) = await AttackAsync(alice, match.Id(), run);
        Assert.Equal(400, status);
        Assert.Equal([key], reply.Errors());
        Assert.Empty(reply["match"]!.States());
        // The match is read afresh as well, since the reply alone would not show that events,
        // power and turn are unchanged in later requests.
        var after = await MatchAsync(alice, match.Id());
        Assert.Empty(after.States());
        Assert.Equal(0, after.Int("user1_power"));
        Assert.Equal(alice.Id, after.Int("user_turn_id"));
    }

    /// <summary>
    /// Rows for powerup 1 sit on both sides of its limits: 300 experience passes and 299 does not,
    /// 4 power passes and 3 does not. For the position, index 0 stands for 3 and index 3 for 6, so
    /// powerup 7 passes at 6 and is refused at 5.
    /// </summary>
    public static TheoryData<int, int, int, int, string?> AttackPowerups => new()
    {
        // powerup, xp of the attacker, power before the run, index in the run (positions 3,4,5,6 plain), expected refusal
        { 1, 300, 4, 0, null },
        { 1, 299, 4, 0, "attack.poweruplocked" },
        { 1, 300, 3, 0, "attack.powerupnotaffordable" },
        { 1, 300, 4, 3, "attack.powerupnotallowedhere" },
        { 3, 2100, 4, 0, null },
        { 3, 2100, 4, 2, "attack.powerupnotallowedhere" },
        { 5, 9300, 4, 0, "attack.powerupnotallowedhere" },
        { 7, 30000, 4, 3, null },
        { 7, 30000, 4, 2, "attack.powerupnotallowedhere" },
        { 9, 50000, 4, 2, null },
        { 9, 50000, 4, 1, "attack.powerupnotallowedhere" },
    };

    [SkippableTheory]
    [MemberData(nameof(AttackPowerups))]
    public async Task Attack_powerups_need_the_experience_the_power_and_an_allowed_position(int powerup, int xp, int power, int index, string? refusal)
    {
        var (alice, _, match) = await NewMatchAsync(aliceXp: xp);
        await SetPowerAsync(match.Id(), "user1_power", power);
        // Zero means no powerup, so just the chosen event has one: powerup 9 at index 2 gives 0,
        // 0, 9, 0.
        var powerups = new int[4];
        powerups[index] = powerup;
        var run = Run(match, alice.Id, [0, 1, 2], powerups);
        var (status, reply) = await AttackAsync(alice, match.Id(), run);
        if (refusal is null)
        {
            Assert.True(status == 200, reply.ToJsonString());
            var after = await MatchAsync(alice, match.Id());
            // Events before the powerup add nothing, because power already stands at its cap of 4.
            // The powerup spends all 4, and each plain event after it gives one back. Powerup 1 at
            // index 0 of a run of four leaves 3. Powerup 3 there carries the ball from 3 to 5, so
            // the run has three events and 2 is left.
            var plainAfter = run.Count - 1 - index;
            Assert.Equal(Math.Min(4, plainAfter), after.Int("user1_power"));
            Assert.Equal(powerup, after.States()[index]!.Int("possession_choice_powerup_id"));
        }
        else
        {
            Assert.Equal(400, status);
            Assert.Equal([refusal], reply.Errors());
            Assert.Empty((await MatchAsync(alice, match.Id())).States());
        }
    }

    [SkippableFact]
    public async Task Passes_carry_the_ball_on_and_the_run_must_follow_them()
    {
        var (alice, _, match) = await NewMatchAsync(aliceXp: 9300);
        await SetPowerAsync(match.Id(), "user1_power", 4);
        var run = Run(match, alice.Id, [1], [3]);
        // Checks the run itself before it is sent: powerup 3 skips position 4, so the 200 below
        // means that the server accepts the gap and expects the next event at 5.
        Assert.Equal([3, 5, 6], run.Select(e => (int)e["position"]));
        Assert.Equal(200, (await AttackAsync(alice, match.Id(), run)).Status);
    }

    [SkippableFact]
    public async Task A_right_guess_wins_the_ball_there_and_drops_the_rest_of_the_run()
    {
        var (alice, bob, match) = await NewMatchAsync();
        var id = match.Id();
        await AttackAsync(alice, id, Run(match, alice.Id, [0, 2, 1, 0]));
        var states = (await MatchAsync(bob, id)).States();

        // The run chose 0, 2, 1, 0, so a guess of 1 on the first event is wrong: the ball stays
        // with Alice, and Bob keeps the turn to answer the next event. His power still rises by
        // one.
        var (wrong, wrongReply) = await DefendAsync(bob, id, states[0]!.Id(), 1);
        Assert.Equal(200, wrong);
        var afterWrong = wrongReply["match"]!;
        Assert.False(afterWrong.States()[0]!["change_possession"]!.GetValue<bool>());
        Assert.Equal(bob.Id, afterWrong.Int("user_turn_id"));
        Assert.Equal(1, afterWrong.Int("user2_power_defend"));

        // The second event chose 2, so this guess wins the ball at position 4. The events at 5 and
        // 6 never take place, which leaves two of the four, and Bob now has both the ball and the
        // turn.
        var (right, rightReply) = await DefendAsync(bob, id, states[1]!.Id(), 2);
        Assert.Equal(200, right);
        var after = rightReply["match"]!;
        Assert.Equal(2, after.States().Count);
        // The dropped events are gone from the database itself, not only from the reply: the two answered ones stay.
        await using (var c = await server.OpenDatabaseAsync())
        {
            Assert.Equal(
                [states[0]!.Id(), states[1]!.Id()],
                await c.QueryAsync<int>("SELECT id FROM match_states WHERE match_id = @id ORDER BY ordering", new { id }));
        }
        Assert.True(after.States()[1]!["change_possession"]!.GetValue<bool>());
        Assert.Equal(bob.Id, after.Int("user_possession_id"));
        Assert.Equal(bob.Id, after.Int("user_turn_id"));
        Assert.Equal(2, after.Int("user2_power_defend"));

        // Bob runs the other way from where he won the ball: 4, 3, 2, 1, 0.
        var bobRun = Run(after, bob.Id, [1]);
        Assert.Equal([4, 3, 2, 1, 0], bobRun.Select(e => (int)e["position"]));
        // Bob's run takes ordering 2, the number freed by the first dropped event, so the stored
        // events stay numbered without a gap.
        Assert.Equal(2, (int)bobRun[0]["ordering"]);
        Assert.Equal(200, (await AttackAsync(bob, id, bobRun)).Status);
    }

    [SkippableFact]
    public async Task An_unguessed_final_event_is_a_goal_and_the_conceder_attacks_from_kick_off()
    {
        var (alice, bob, match) = await NewMatchAsync();
        var id = match.Id();
        await AttackAsync(alice, id, Run(match, alice.Id, [0]));
        JsonNode reply = null!;
        // The list can be read once before the loop: each guess of 2 is wrong against a choice of
        // 0, so no event is dropped and the ids stay valid. Events have to be answered in this
        // order.
        foreach (var e in (await MatchAsync(bob, id)).States())
        {
            var (status, body) = await DefendAsync(bob, id, e!.Id(), 2);
            Assert.Equal(200, status);
            reply = body["match"]!;
        }
        Assert.Equal(1, reply.Int("user1_score"));
        Assert.Equal(0, reply.Int("user2_score"));
        Assert.Equal(bob.Id, reply.Int("user_possession_id"));
        Assert.Equal(bob.Id, reply.Int("user_turn_id"));
        Assert.Equal("Active", reply["status"]!.GetValue<string>());
        Assert.Equal(4, reply.Int("user2_power_defend"));
        // After the goal the ball is back at position 3, and not at 6 where the last event was.
        Assert.Equal(3, (int)Run(reply, bob.Id, [0])[0]["position"]);
    }

    /// <summary>
    /// A powerup used in attack holds against a right guess unless the defence plays its counter: 2
    /// against 1, 4 against 3, 6 against 5. The counter does not replace the guess, as the row with
    /// a wrong one shows. Powerup 10 counters none of the attacks here: it fails against 1, and
    /// against a plain event the guess alone decides.
    /// </summary>
    public static TheoryData<int, int, bool, bool> PowerupDuels => new()
    {
        // attack powerup at 3, defence powerup, the guess is right, the ball changes sides
        { 1, 0, true, false },
        { 1, 2, true, true },
        { 1, 2, false, false },
        { 1, 10, true, false },
        { 3, 0, true, false },
        { 3, 4, true, true },
        { 5, 6, true, true },
        { 0, 10, true, true },
        { 0, 10, false, false },
    };

    [SkippableTheory]
    [MemberData(nameof(PowerupDuels))]
    public async Task Attack_powerups_shield_their_event_unless_answered_with_their_counter(int attack, int defence, bool guessRight, bool changes)
    {
        // Both players get ample experience, and below the 4 power a powerup costs, so no answer
        // is refused for being locked or too dear.
        var (alice, bob, match) = await NewMatchAsync(aliceXp: 60000, bobXp: 60000);
        var id = match.Id();
        await SetPowerAsync(id, "user1_power", 4);
        await SetPowerAsync(id, "user2_power_defend", 4);
        var powerups = new[] { attack };
        if (attack == 5)
        {
            // A long pass is allowed only from 0 to 2; start the match's ball there for this case.
            await SqlAsync(server, "INSERT INTO match_states (match_id, ordering, possession_choice, tackle_choice, position, possession_user_id, tackle_choice_powerup_id, possession_choice_powerup_id, change_possession) VALUES (@id, 0, 0, 0, 2, @bob, 0, 0, 1)", new { id, bob = bob.Id });
            // The event goes into another table and leaves the match's row alone, so the version
            // is raised by hand. The match is then read again, because Run takes the ball's place
            // from it: Bob lost the ball at 2, so Alice starts there.
            await SqlAsync(server, "UPDATE matches SET version = version + 1 WHERE id = @id", new { id });
            match = await MatchAsync(alice, id);
        }
        await AttackAsync(alice, id, Run(match, alice.Id, [1], powerups));
        // The inserted event counts as answered, as its tackle_choice is 0, so it is passed over.
        // The target is looked up by id further down for the same reason: it is not always the
        // first in the list.
        var target = NextUnanswered(await MatchAsync(bob, id))!;
        var (status, reply) = await DefendAsync(bob, id, target.Id(), guessRight ? 1 : 0, defence);
        Assert.True(status == 200, reply.ToJsonString());
        var answered = reply["match"]!.States().First(s => s!.Id() == target.Id())!;
        Assert.Equal(changes, answered["change_possession"]!.GetValue<bool>());
        Assert.Equal(defence, answered.Int("tackle_choice_powerup_id"));
        // A powerup costs all 4 power and earns none, which leaves 0. A plain answer would add
        // one, but power stays at the cap of 4.
        Assert.Equal(defence == 0 ? 4 : 0, reply["match"]!.Int("user2_power_defend"));
    }

    [SkippableFact]
    public async Task A_long_shot_cannot_be_tackled()
    {
        var (alice, bob, match) = await NewMatchAsync(aliceXp: 50000, bobXp: 60000);
        var id = match.Id();
        await SetPowerAsync(id, "user1_power", 4);
        await AttackAsync(alice, id, Run(match, alice.Id, [2], [0, 0, 9, 0]));
        var states = (await MatchAsync(bob, id)).States();
        // The shot is the third event, and answers must follow the order of the run. Both guesses
        // of 0 are wrong against 2, so the ball gets there.
        await DefendAsync(bob, id, states[0]!.Id(), 0);
        await DefendAsync(bob, id, states[1]!.Id(), 0);
        var (status, reply) = await DefendAsync(bob, id, states[2]!.Id(), 2);
        Assert.Equal(200, status);
        // The guess of 2 is right and would win a plain event. Possession staying with Alice shows
        // that there was no tackle, and no goal either, since a goal would hand the ball to Bob.
        Assert.False(reply["match"]!.States()[2]!["change_possession"]!.GetValue<bool>());
        Assert.Equal(alice.Id, reply["match"]!.Int("user_possession_id"));
    }

    public static TheoryData<string, string> BadAnswers => new()
    {
        { "choice-high", "defend.badchoice" },
        { "choice-low", "defend.badchoice" },
        { "unknown-event", "defend.eventnotfound" },
        { "later-event", "defend.notnextevent" },
        { "locked", "defend.poweruplocked" },
        { "attack-powerup", "defend.badpowerup" },
        { "unknown-powerup", "defend.badpowerup" },
        { "no-counter", "defend.powerupnotavailable" },
        { "unaffordable", "defend.powerupnotaffordable" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadAnswers))]
    public async Task An_answer_that_breaks_the_rules_gets_400_and_changes_nothing(string fault, string key)
    {
        // With 899 experience powerup 10 is still locked; the other cases get 60000, so they fail
        // for their own reason.
        var (alice, bob, match) = await NewMatchAsync(bobXp: fault == "locked" ? 899 : 60000);
        var id = match.Id();
        // One power short of the price of 4 is enough for the refusal, and the last line of the
        // test checks that the same amount is still there.
        await SetPowerAsync(id, "user2_power_defend", fault == "unaffordable" ? 3 : 4);
        await AttackAsync(alice, id, Run(match, alice.Id, [0]));
        var states = (await MatchAsync(bob, id)).States();
        // The low choice is -2 and not -1, which is the mark of an unanswered event. Powerup 2
        // fails because the event it answers has no powerup to counter. An unknown fault throws,
        // so a row without a case cannot slip through.
        var (eventId, choice, powerup) = fault switch
        {
            "choice-high" => (states[0]!.Id(), 3, 0),
            "choice-low" => (states[0]!.Id(), -2, 0),
            "unknown-event" => (999999, 0, 0),
            "later-event" => (states[1]!.Id(), 0, 0),
            "locked" => (states[0]!.Id(), 0, 10),
            "attack-powerup" => (states[0]!.Id(), 0, 1),
            "unknown-powerup" => (states[0]!.Id(), 0, 12),
            "no-counter" => (states[0]!.Id(), 0, 2),
            "unaffordable" => (states[0]!.Id(), 0, 10),
            _ => throw new ArgumentException(fault),
        };
        var (status, reply) = await DefendAsync(bob, id, eventId, choice, powerup);
        Assert.Equal(400, status);
        Assert.Equal([key], reply.Errors());
        // The refusal carries the match as it stands, so the client can show the reason and carry on.
        var carried = reply["match"]!;
        Assert.Equal(id, carried.Id());
        Assert.Equal(states.Select(s => s!.Id()), carried.States().Select(s => s!.Id()));
        Assert.All(carried.States(), s => Assert.Equal(-1, s!.Int("tackle_choice")));
        Assert.Equal(bob.Id, carried.Int("user_turn_id"));
        var after = await MatchAsync(bob, id);
        Assert.All(after.States(), s => Assert.Equal(-1, s!.Int("tackle_choice")));
        Assert.Equal(fault == "unaffordable" ? 3 : 4, after.Int("user2_power_defend"));
    }

    [SkippableFact]
    public async Task An_event_is_answered_once_even_when_two_answers_arrive_together()
    {
        var (alice, bob, match) = await NewMatchAsync();
        var id = match.Id();
        await AttackAsync(alice, id, Run(match, alice.Id, [0]));
        var first = (await MatchAsync(bob, id)).States()[0]!.Id();

        // Eight answers at once, with guesses of 1 and 2 in turn. Both are wrong against a choice
        // of 0, so whichever comes first, Bob stays the defender and the others fail because the
        // event is answered, not because his role changed.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => DefendAsync(bob, id, first, 1 + i % 2)));
        Assert.Single(answers, a => a.Status == 200);
        Assert.All(answers.Where(a => a.Status != 200), a =>
        {
            Assert.Equal(400, a.Status);
            Assert.Equal(["defend.alreadyanswered"], a.Body.Errors());
            // The refusal shows the match after the winning answer, so the client that came too
            // late sees the event as answered.
            Assert.NotEqual(-1, a.Body["match"]!.States()[0]!.Int("tackle_choice"));
        });
        var after = await MatchAsync(bob, id);
        Assert.Equal(1, after.States().Count(s => s!.Int("tackle_choice") != -1));
        // Power rose just once, so the refused answers left nothing behind.
        Assert.Equal(1, after.Int("user2_power_defend"));
    }

    [SkippableFact]
    public async Task Defence_power_rises_by_one_per_plain_answer_up_to_four()
    {
        var (alice, bob, match) = await NewMatchAsync();
        var id = match.Id();
        await AttackAsync(alice, id, Run(match, alice.Id, [0]));
        var powers = new List<int>();
        foreach (var e in (await MatchAsync(bob, id)).States())
        {
            powers.Add((await DefendAsync(bob, id, e!.Id(), 1)).Body["match"]!.Int("user2_power_defend"));
        }
        // The run has just four events, so this shows the climb from 0 to 4 but not the cap.
        // PowerupDuels covers that: a plain answer at 4 leaves 4.
        Assert.Equal([1, 2, 3, 4], powers);
    }

    /// <summary>
    /// Valid JSON with a wrong type, the wrong kind of top-level value, broken JSON, and a bare
    /// null: all must end as the same bad request.
    /// </summary>
    public static TheoryData<string> BadDefendBodies => new() { "{\"id\": \"1\"}", "{\"id\": 1, \"tackle_choice\": true}", "[]", "{", "null" };

    [SkippableTheory]
    [MemberData(nameof(BadDefendBodies))]
    public async Task Malformed_answers_and_runs_are_refused(string body)
    {
        var (alice, bob, match) = await NewMatchAsync();
        var (defend, defendReply) = await bob.Api.SendAsync(HttpMethod.Put, $"match_states/defend/{match.Id()}", body);
        Assert.Equal(400, defend);
        Assert.Equal(["error.badrequest"], defendReply.Errors());
        Assert.Equal(match.Id(), defendReply["match"]!.Id());
        // The replacement turns the bodies with an id into bad runs: {"id": "1"} becomes
        // {"events": "1"}, a string where a list belongs. The others stay as they are, being
        // malformed for both endpoints.
        var (attack, attackReply) = await alice.Api.SendAsync(HttpMethod.Post, $"match_states/attack/{match.Id()}", body.Replace("id", "events"));
        Assert.Equal(400, attack);
        Assert.Equal(["error.badrequest"], attackReply.Errors());
        // The match is named by the path, so the reply can carry it even when the body cannot be
        // read.
        Assert.Equal(match.Id(), attackReply["match"]!.Id());
        Assert.Empty((await MatchAsync(alice, match.Id())).States());
    }

    [SkippableFact]
    public async Task A_whole_match_played_through_the_endpoints_reaches_full_time_with_the_award()
    {
        var (alice, bob, match) = await NewMatchAsync();
        await alice.Api.PutAsync("users/pushToken", new { pushToken = "alice-phone" });
        await bob.Api.PutAsync("users/pushToken", new { pushToken = "bob-phone" });
        var (final, actions) = await ToFullTimeAsync(alice, bob, match.Id(), seed: 7);

        Assert.Equal("Complete", final["status"]!.GetValue<string>());
        var states = final.States();
        // Orderings run from 0 without a gap although won balls dropped events along the way,
        // because the next run takes over their numbers.
        Assert.Equal(Enumerable.Range(0, states.Count), states.Select(s => s!.Int("ordering")));
        Assert.All(states, s => Assert.NotEqual(-1, s!.Int("tackle_choice")));
        var last = states[^1]!;
        // Full time does not come before ordering 31, and not in the middle of an attack: the last
        // event must lose the ball or stand at an end of the pitch, 0 or 6.
        Assert.True(last.Int("ordering") > 30);
        Assert.True(last["change_possession"]!.GetValue<bool>() || last.Int("position") is 0 or 6);

        var s1 = final.Int("user1_score");
        var s2 = final.Int("user2_score");
        // Both players started with 0 experience, so their total is the award itself. A 2-1 win
        // gives 100 + 100 + 300 = 500 and the loser gets 100 + 50 = 150; in a draw each side gets
        // 100 on top of its goals.
        int Award(int mine, int theirs) => 100 + 50 * mine + (mine == theirs ? 100 : mine > theirs ? 300 : 0);
        Assert.Equal(Award(s1, s2), final["user1"]!.Int("xp"));
        Assert.Equal(Award(s2, s1), final["user2"]!.Int("xp"));

        // Counts the goals again from the events: the player had the ball at the end he attacks, 6
        // for Alice and 0 for Bob, and did not lose it there. This ties the scores to the stored
        // events.
        var goalsOf = (int user) => states.Count(s => s!.Int("possession_user_id") == user && s!.Int("position") == (user == alice.Id ? 6 : 0) && !s!["change_possession"]!.GetValue<bool>());
        Assert.Equal(s1, goalsOf(alice.Id));
        Assert.Equal(s2, goalsOf(bob.Id));

        foreach (var player in new[] { alice, bob })
        {
            var (_, completed) = await player.Api.GetAsync("matches/4");
            Assert.Contains(completed["matches"]!.AsArray(), m => m!.Id() == match.Id());
            Assert.True(server.Push.CountFor(player.Id) >= 1);
        }
        Assert.True(actions > 10);
        // Sent by the player who has the ball, so that the end of the match is the reason for the
        // refusal and not the wrong side attacking.
        var (late, lateReply) = await AttackAsync(byTurn(final), match.Id(), Run(final, final.Int("user_possession_id"), [0]));
        Assert.Equal(400, late);
        Assert.Equal(["match.finished"], lateReply.Errors());

        // Goes by who has the ball, not by user_turn_id, in spite of the name.
        Player byTurn(JsonNode m) => m.Int("user_possession_id") == alice.Id ? alice : bob;
    }
}

public sealed class PlayTestsOnSqlite(ServerFixture fixture) : PlayTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// The Postgres fixture is passed on as a ServerFixture, so the inherited tests are the same and
/// only the server behind them differs.
/// </summary>
[RequiresPostgres]
public sealed class PlayTestsOnPostgres(PostgresServerFixture fixture) : PlayTests(fixture), IClassFixture<PostgresServerFixture>;
