using System.Text.Json.Nodes;

namespace Kickvane.Server.Tests.Support;

/// <summary>Plays matches through the endpoints as a client would: builds runs from the match it was sent.</summary>
public static class Play
{
    public static int Id(this JsonNode node) => node["id"]!.GetValue<int>();

    public static int Int(this JsonNode node, string key) => node[key]!.GetValue<int>();

    public static JsonArray States(this JsonNode match) => match["MatchStates"]!.AsArray();

    public static async Task<JsonNode> QuickMatchAsync(Player player)
    {
        var (status, reply) = await player.Api.PostAsync("matches/quickMatch");
        Assert.Equal(200, status);
        return reply["match"]!;
    }

    /// <summary>A match between the two in which <paramref name="first"/> has the ball and the turn.</summary>
    public static async Task<JsonNode> StartedMatchAsync(Player first, Player second)
    {
        var (status, reply) = await first.Api.PostAsync($"matches/challengeUser/{second.Id}");
        Assert.Equal(200, status);
        var id = reply["match"]!.Id();
        var (accepted, acceptReply) = await second.Api.PutAsync($"matches/acceptChallenge/{id}");
        Assert.Equal(200, accepted);
        return acceptReply["match"]!;
    }

    /// <summary>
    /// A started match in which <paramref name="attacker"/> has posted a run of four events, none answered yet: its id.
    /// </summary>
    public static async Task<int> AttackedMatchAsync(Player attacker, Player defender)
    {
        var started = await StartedMatchAsync(attacker, defender);
        Assert.Equal(200, (await AttackAsync(attacker, started.Id(), Run(started, attacker.Id, [0, 1, 2, 0]))).Status);
        return started.Id();
    }

    /// <summary>The match as <paramref name="player"/> sees it now, found in his home lists.</summary>
    public static Task<JsonNode> MatchAsync(Player player, int matchId) => MatchAsync(player.Api, matchId);

    /// <summary>The match as the player whose token <paramref name="api"/> carries sees it now, found in his home lists.</summary>
    public static async Task<JsonNode> MatchAsync(Api api, int matchId)
    {
        var (status, home) = await api.GetAsync("matches/home");
        Assert.Equal(200, status);
        foreach (var list in home["match_lists"]!.AsObject())
        {
            foreach (var m in list.Value!.AsArray())
            {
                if (m!.Id() == matchId)
                {
                    return m!;
                }
            }
        }
        throw new Xunit.Sdk.XunitException($"match {matchId} is in none of the player's lists");
    }

    public static int StepOf(int powerup) => powerup switch { 3 => 2, 5 => 4, _ => 1 };

    /// <summary>
    /// The events of a whole attack run from where the ball is, one choice per position; powerups by
    /// index in the run (0 for none).
    /// </summary>
    public static List<Dictionary<string, object>> Run(JsonNode match, int attackerId, IReadOnlyList<int> choices, IReadOnlyList<int>? powerups = null)
    {
        var user1 = match["user1"]!.Id();
        var direction = attackerId == user1 ? 1 : -1;
        var final = attackerId == user1 ? 6 : 0;
        var states = match.States();
        var position = 3;
        var ordering = 0;
        if (states.Count > 0)
        {
            var last = states[^1]!;
            ordering = last.Int("ordering") + 1;
            position = last["change_possession"]!.GetValue<bool>() ? last.Int("position") : 3;
        }
        var run = new List<Dictionary<string, object>>();
        for (var i = 0; ; i++)
        {
            var powerup = powerups is not null && i < powerups.Count ? powerups[i] : 0;
            run.Add(new Dictionary<string, object>
            {
                ["id"] = 0,
                ["ordering"] = ordering + i,
                ["possession_choice"] = choices[i % choices.Count],
                ["tackle_choice"] = -1,
                ["position"] = position,
                ["possession_user_id"] = attackerId,
                ["tackle_choice_powerup_id"] = 0,
                ["possession_choice_powerup_id"] = powerup,
                ["change_possession"] = false,
            });
            position += direction * StepOf(powerup);
            if (run[^1]["position"] is int p && p == final || position is < 0 or > 6)
            {
                // A pass that would leave the pitch ends the run here; the server judges it.
                return run;
            }
        }
    }

    public static Task<(int Status, JsonNode Body)> AttackAsync(Player player, int matchId, object events) =>
        player.Api.PostAsync($"match_states/attack/{matchId}", new { events });

    public static Task<(int Status, JsonNode Body)> DefendAsync(Player player, int matchId, int eventId, int choice, int powerup = 0) =>
        player.Api.PutAsync($"match_states/defend/{matchId}", new { id = eventId, tackle_choice = choice, tackle_choice_powerup_id = powerup });

    public static JsonNode? NextUnanswered(JsonNode match) =>
        match.States().FirstOrDefault(s => s!.Int("tackle_choice") == -1);

    /// <summary>Plays the match to full time with random choices; returns the final match and the number of turns.</summary>
    public static async Task<(JsonNode Match, int Actions)> ToFullTimeAsync(Player a, Player b, int matchId, int seed, int maxActions = 2000)
    {
        var random = new Random(seed);
        var byId = new Dictionary<int, Player> { [a.Id] = a, [b.Id] = b };
        var match = await MatchAsync(a, matchId);
        var actions = 0;
        while (match["status"]!.GetValue<string>() != "Complete")
        {
            Assert.True(++actions <= maxActions, "the match did not reach full time");
            var turn = byId[match.Int("user_turn_id")];
            var open = NextUnanswered(match);
            if (open is null)
            {
                Assert.Equal(turn.Id, match.Int("user_possession_id"));
                var (status, reply) = await AttackAsync(turn, matchId, Run(match, turn.Id, [random.Next(3), random.Next(3), random.Next(3), random.Next(3)]));
                Assert.True(status == 200, reply.ToJsonString());
                match = await MatchAsync(turn, matchId);
            }
            else
            {
                var (status, reply) = await DefendAsync(turn, matchId, open.Id(), random.Next(3));
                Assert.True(status == 200, reply.ToJsonString());
                match = reply["match"]!;
            }
        }
        return (match, actions);
    }

    /// <summary>
    /// Changes the database behind the running server, to set up experience or power for a case. A change of a match or
    /// of its events moves the match's version, as every write of the server does, or the server may go on showing the
    /// events it knew.
    /// </summary>
    public static async Task SqlAsync(ServerFixture server, string sql, object? args = null)
    {
        await using var c = await server.OpenDatabaseAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (args is not null)
        {
            foreach (var p in args.GetType().GetProperties())
            {
                var parameter = cmd.CreateParameter();
                parameter.ParameterName = p.Name;
                parameter.Value = p.GetValue(args);
                cmd.Parameters.Add(parameter);
            }
        }
        await cmd.ExecuteNonQueryAsync();
    }
}
