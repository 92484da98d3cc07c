/*
 * Measures writing and reading one large HomeResponse with three JSON libraries. Setup builds the
 * object with BusyHome, keeps the text WireJson makes of it, and throws unless the other two
 * bindings reproduce that text in its round-trip checks. The write benchmarks then all start from
 * the shared object and the read benchmarks from the shared text, so Setup has to run before any
 * of them. Write and Read are separate categories, each with its own source-generated baseline, so
 * ratios compare like with like.
 */
using System.Reflection;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using com.vastmere.kickvane.models;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using JsonSerializer = System.Text.Json.JsonSerializer;
using JsonSerializerOptions = System.Text.Json.JsonSerializerOptions;

namespace Kickvane.Benchmarks.Json;

/// <summary>
/// Reading and writing the home reply of a busy player (200 matches of 40 events) with the game's
/// JSON binder, against System.Text.Json's source generator and Newtonsoft.Json bound to the same
/// records; the source generator is the baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HomeResponseJsonBenchmarks
{
    /// <summary>
    /// With 40 events a match this gives 8,000 events in the reply, and 40 matches in each of the
    /// five lists.
    /// </summary>
    private const int MatchCount = 200;
    private const int EventsPerMatch = 40;

    // The records' wire form is their public fields; derived properties (names, the stored tutorial flag) are not.
    private static readonly JsonSerializerSettings newtonsoftSettings = new()
    {
        ContractResolver = new FieldsOnlyResolver(),
    };

    // The records' fields, without the derived and device-state properties, written as the binder writes them.
    // Reading goes through the generated metadata. Writing runs the generated writer itself through a writer that
    // escapes as the binder does: the serializer would not take that fast path with any encoder but its own.
    private static readonly SourceGenerated sourceGenerated = new(new JsonSerializerOptions(SourceGenerated.Default.Options)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    private static readonly System.Text.Json.JsonWriterOptions sourceGeneratedWriting = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    // One reused buffer, as the binder rents one.
    private readonly System.Buffers.ArrayBufferWriter<byte> sourceGeneratedBuffer = new(1 << 20);

    /// <summary>
    /// Both fields are filled once by Setup and only read afterwards, so repeated iterations work
    /// on identical input.
    /// </summary>
    private HomeResponse home = null!;
    private string text = "";

    [GlobalSetup]
    public void Setup()
    {
        home = BusyHome();
        text = WireJson.Write(home);
        var viaNewtonsoft = JsonConvert.DeserializeObject<HomeResponse>(text, newtonsoftSettings)!;
        // Reading is judged by writing the result back with WireJson: a field that Newtonsoft
        // missed or bound differently would change the string.
        if (WireJson.Write(viaNewtonsoft) != text)
        {
            throw new InvalidOperationException("Newtonsoft is not bound to the same wire form.");
        }
        // WriteSourceGenerated must match the text character for character, which also covers
        // field order and escaping; its reader is checked by a round trip.
        if (WriteSourceGenerated() != text || WireJson.Write(ReadSourceGenerated()) != text)
        {
            throw new InvalidOperationException("The source generator is not bound to the same wire form.");
        }
    }

    [BenchmarkCategory("Write"), Benchmark]
    public string WriteNewtonsoft() => JsonConvert.SerializeObject(home, newtonsoftSettings);

    [BenchmarkCategory("Write"), Benchmark(Baseline = true)]
    public string WriteSourceGenerated()
    {
        // Rewinds the reused buffer without giving up its memory; otherwise each call would append
        // its JSON after the previous one.
        sourceGeneratedBuffer.ResetWrittenCount();
        // Disposing the writer flushes its pending bytes into the buffer, so WrittenSpan is
        // complete only after this block.
        using (var writer = new System.Text.Json.Utf8JsonWriter(sourceGeneratedBuffer, sourceGeneratedWriting))
        {
            sourceGenerated.HomeResponse.SerializeHandler!(writer, home);
        }
        // The conversion to a string is part of the measured work, because the other two writers
        // return strings as well.
        return System.Text.Encoding.UTF8.GetString(sourceGeneratedBuffer.WrittenSpan);
    }

    [BenchmarkCategory("Write"), Benchmark]
    public string WriteWireJson() => WireJson.Write(home);

    [BenchmarkCategory("Read"), Benchmark]
    public HomeResponse ReadNewtonsoft() => JsonConvert.DeserializeObject<HomeResponse>(text, newtonsoftSettings)!;

    [BenchmarkCategory("Read"), Benchmark(Baseline = true)]
    public HomeResponse ReadSourceGenerated() => JsonSerializer.Deserialize(text, sourceGenerated.HomeResponse)!;

    [BenchmarkCategory("Read"), Benchmark]
    public HomeResponse ReadWireJson() => WireJson.Read<HomeResponse>(text);

    internal static HomeResponse BusyHome()
    {
        // The fixed seed makes the random choices repeatable within a runtime. Draws are consumed
        // in code order, so adding or moving one changes the data after it.
        var random = new Random(2024);
        var lists = new MatchList();
        // Matches are dealt round-robin by index. The completed list must stay first of five,
        // because MakeMatch marks indexes divisible by 5 as "Complete": matches 0, 5, 10 land here
        // with that status.
        List<Match>[] buckets = [lists.completed, lists.challenge_sent, lists.challenge_received, lists.active_my_turn, lists.active_awaiting_turn];
        for (var m = 0; m < MatchCount; m++)
        {
            buckets[m % buckets.Length].Add(MakeMatch(m, random));
        }

        // Counts are taken from the filled lists so they agree with them. Player ids come from
        // separate ranges: 1 for the user, 100 to 119, 200 to 209, and 1000 to 1199 for opponents.
        return new HomeResponse
        {
            responseCode = 200,
            match_lists = lists,
            match_counts = new MatchCounts
            {
                completed_count = lists.completed.Count,
                challenge_sent_count = lists.challenge_sent.Count,
                challenge_received_count = lists.challenge_received.Count,
                active_my_turn_count = lists.active_my_turn.Count,
                active_awaiting_turn_count = lists.active_awaiting_turn.Count,
            },
            friends = [.. Enumerable.Range(100, 20).Select(Player)],
            suggestedUsers = [.. Enumerable.Range(200, 10).Select(Player)],
            user = Player(1),
            errors = [],
        };
    }

    private static Match MakeMatch(int index, Random random)
    {
        var opponent = Player(1000 + index);
        var match = new Match
        {
            id = 5000 + index,
            user1 = Player(1),
            user2 = opponent,
            user_possession_id = index % 2 == 0 ? 1 : opponent.id,
            user_turn_id = 1,
            status = index % 5 == 0 ? "Complete" : "Active",
            user1_score = random.Next(0, 5),
            user2_score = random.Next(0, 5),
            user1_power = random.Next(0, 5),
            user2_power = random.Next(0, 5),
            user1_power_defend = random.Next(0, 5),
            user2_power_defend = random.Next(0, 5),
        };
        for (var e = 0; e < EventsPerMatch; e++)
        {
            // Ids continue across matches: match 0 has 1 to 40, match 1 has 41 to 80. Random.Next
            // excludes its upper bound, so tackle_choice runs from -1 to 2, and a powerup id from
            // 1 to 10 appears in about 2 of 11 cases, otherwise 0. Possession changes hands every
            // four events.
            match.MatchStates.Add(new MatchState
            {
                id = index * EventsPerMatch + e + 1,
                ordering = e,
                possession_choice = random.Next(0, 3),
                tackle_choice = random.Next(-1, 3),
                position = random.Next(0, 7),
                possession_user_id = e % 8 < 4 ? 1 : opponent.id,
                tackle_choice_powerup_id = random.Next(0, 11) > 8 ? random.Next(1, 11) : 0,
                possession_choice_powerup_id = random.Next(0, 11) > 8 ? random.Next(1, 11) : 0,
                change_possession = random.Next(0, 4) == 0,
            });
        }

        return match;
    }

    /// <summary>
    /// Everything derives from the id, so equal ids give equal players. Kit numbers stay within 1
    /// to 6, and the offset of 3 keeps home and away different: id 1 gets 2 and 5. The non-ASCII
    /// letter in the last name makes the escaping rules matter to the comparison in Setup.
    /// </summary>
    private static User Player(int id) => new()
    {
        id = id,
        first_name = "Player" + id,
        last_name = "Lindqvist-Øresund",
        email = $"player{id}@example.test",
        token = "",
        profile_image = $"https://pictures.example.test/profile/{id}.jpg",
        pushToken = "",
        hasPassword = id % 2 == 0,
        xp = id * 37 % 70000,
        home_kit_id = (KitColour)(id % 6 + 1),
        away_kit_id = (KitColour)((id + 3) % 6 + 1),
    };

    private sealed class FieldsOnlyResolver : DefaultContractResolver
    {
        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            // Overwrites whatever the base resolver decided: properties are dropped and fields are
            // kept, even one that an attribute had marked as ignored.
            property.Ignored = member is not FieldInfo;
            return property;
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(HomeResponse))]
internal sealed partial class SourceGenerated : JsonSerializerContext;
