using System.Buffers;
using System.Text.Json;

namespace Kickvane.Benchmarks.Load;

/// <summary>
/// The bodies the load client sends, written straight to UTF-8 with the keys in the order the game client sends
/// them. They come out byte for byte as serialising the same keys and values by reflection would: no spaces,
/// the default encoder's escaping.
/// </summary>
internal static class LoadBody
{
    /// <summary>A run of events posted by the attacker: every event still unanswered, no power-ups.</summary>
    public static ReadOnlyMemory<byte> Attack(IReadOnlyList<RunEvent> run) => Write(run, static (w, run) =>
    {
        w.WriteStartArray("events");
        foreach (var e in run)
        {
            w.WriteStartObject();
            w.WriteNumber("id", 0);
            w.WriteNumber("ordering", e.Ordering);
            w.WriteNumber("possession_choice", e.PossessionChoice);
            w.WriteNumber("tackle_choice", -1);
            w.WriteNumber("position", e.Position);
            w.WriteNumber("possession_user_id", e.Attacker);
            w.WriteNumber("tackle_choice_powerup_id", 0);
            w.WriteNumber("possession_choice_powerup_id", 0);
            w.WriteBoolean("change_possession", false);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>The defender's answer to one event, with no power-up.</summary>
    public static ReadOnlyMemory<byte> Defend(int eventId, int tackleChoice) => Write((eventId, tackleChoice), static (w, a) =>
    {
        w.WriteNumber("id", a.eventId);
        w.WriteNumber("tackle_choice", a.tackleChoice);
        w.WriteNumber("tackle_choice_powerup_id", 0);
    });

    /// <summary>An object of one string.</summary>
    public static ReadOnlyMemory<byte> Object(string key, string value) => Write((key, value), static (w, a) => w.WriteString(a.key, a.value));

    private static ReadOnlyMemory<byte> Write<T>(T state, Action<Utf8JsonWriter, T> properties)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            properties(writer, state);
            writer.WriteEndObject();
        }
        return buffer.WrittenMemory;
    }
}

/// <summary>One event of a run the attacker is about to post.</summary>
internal readonly record struct RunEvent(int Ordering, int PossessionChoice, int Position, int Attacker);

/// <summary>What the load client keeps of one event of a match it reads.</summary>
internal readonly record struct EventView(int Id, int Ordering, int TackleChoice, int Position, bool ChangePossession);

/// <summary>What the load client keeps of a match it reads: only what its players decide and check by.</summary>
internal sealed record MatchView(int Id, bool Complete, int TurnId, int User1Id, int User1Score, int User2Score, List<EventView> Events)
{
    public static MatchView Read(JsonElement match)
    {
        var states = match.GetProperty("MatchStates");
        var events = new List<EventView>(states.GetArrayLength());
        foreach (var s in states.EnumerateArray())
        {
            events.Add(new EventView(
                s.GetProperty("id").GetInt32(),
                s.GetProperty("ordering").GetInt32(),
                s.GetProperty("tackle_choice").GetInt32(),
                s.GetProperty("position").GetInt32(),
                s.GetProperty("change_possession").GetBoolean()));
        }
        return new MatchView(
            match.GetProperty("id").GetInt32(),
            match.GetProperty("status").ValueEquals("Complete"),
            match.GetProperty("user_turn_id").GetInt32(),
            match.GetProperty("user1").GetProperty("id").GetInt32(),
            match.GetProperty("user1_score").GetInt32(),
            match.GetProperty("user2_score").GetInt32(),
            events);
    }

    /// <summary>
    /// The match of this id among the lists of a home reply, or null when no list has it; only that match is read into a
    /// document. A home carries every listed match with all its events, and reading each whole took most of the load
    /// client's processor, on the machine the servers run on; passing over them token by token with a reader still took
    /// half of it. The server writes a match with its id first and its first player next, and nothing else in a home
    /// starts so: the match is found by those bytes, which cannot stand inside a string (its quotes would be escaped),
    /// and read up to its closing brace. A home in any other shape is read with the reader.
    /// </summary>
    public static MatchView? FindInHome(ReadOnlyMemory<byte> home, int matchId)
    {
        Span<byte> lead = stackalloc byte[32];
        "{\"id\":"u8.CopyTo(lead);
        matchId.TryFormat(lead[6..], out var digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        ",\"user1\":"u8.CopyTo(lead[(6 + digits)..]);
        var at = home.Span.IndexOf(lead[..(6 + digits + 9)]);
        if (at >= 0 && ObjectLength(home.Span[at..]) is { } length)
        {
            using var match = JsonDocument.Parse(home.Slice(at, length));
            return Read(match.RootElement);
        }
        return FindInHomeByReader(home, matchId);
    }

    private static readonly SearchValues<byte> Structure = SearchValues.Create("\"{}[]"u8);

    private static readonly SearchValues<byte> StringEnds = SearchValues.Create("\"\\"u8);

    /// <summary>The length of the object or array that opens <paramref name="json"/>, strings passed over whole; null when it does not close.</summary>
    private static int? ObjectLength(ReadOnlySpan<byte> json)
    {
        var depth = 0;
        for (var i = 0; i < json.Length;)
        {
            var next = json[i..].IndexOfAny(Structure);
            if (next < 0)
            {
                return null;
            }
            i += next;
            switch (json[i])
            {
                case (byte)'"':
                    for (i++; ;)
                    {
                        var end = json[i..].IndexOfAny(StringEnds);
                        if (end < 0)
                        {
                            return null;
                        }
                        i += end;
                        if (json[i] == (byte)'\\')
                        {
                            i += 2;
                            continue;
                        }
                        i++;
                        break;
                    }
                    continue;
                case (byte)'{' or (byte)'[':
                    depth++;
                    break;
                default:
                    if (--depth == 0)
                    {
                        return i + 1;
                    }
                    break;
            }
            i++;
        }
        return null;
    }

    /// <summary>
    /// The match of this id among the lists of a home reply, as <see cref="FindInHome"/>, the other matches passed over
    /// with the reader.
    /// </summary>
    private static MatchView? FindInHomeByReader(ReadOnlyMemory<byte> home, int matchId)
    {
        var reader = new Utf8JsonReader(home.Span);
        Expect(reader.Read() && reader.TokenType == JsonTokenType.StartObject, "a home reply that is not an object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var lists = reader.ValueTextEquals("match_lists");
            reader.Read();
            if (!lists)
            {
                reader.Skip();
                continue;
            }
            Expect(reader.TokenType == JsonTokenType.StartObject, "match_lists that is not an object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                reader.Read();
                Expect(reader.TokenType == JsonTokenType.StartArray, "a match list that is not an array");
                while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    // The id leads each match as the server writes it; a match that does not start with one is read whole.
                    var peek = reader;
                    var leadingId = peek.Read() && peek.TokenType == JsonTokenType.PropertyName && peek.ValueTextEquals("id") && peek.Read()
                        ? peek.GetInt32()
                        : (int?)null;
                    if (leadingId is { } id && id != matchId)
                    {
                        reader.Skip();
                        continue;
                    }
                    using var match = JsonDocument.ParseValue(ref reader);
                    if (match.RootElement.GetProperty("id").GetInt32() == matchId)
                    {
                        return Read(match.RootElement);
                    }
                }
            }
            return null;
        }
        throw new InvalidOperationException("a home reply without match_lists");
    }

    private static void Expect(bool holds, string otherwise)
    {
        if (!holds)
        {
            throw new InvalidOperationException(otherwise);
        }
    }
}
