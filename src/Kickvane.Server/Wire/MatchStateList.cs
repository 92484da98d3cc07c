using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kickvane.Server.Wire;

/// <summary>
/// A match's events as the wire carries them. The list of events known at a version of the match is shared by every
/// reply that shows the match at that version and carries its JSON written once, which is then copied into each reply
/// as it is.
/// </summary>
[JsonConverter(typeof(MatchStateListConverter))]
public sealed class MatchStateList : List<MatchStateRecord>
{
    public MatchStateList()
    {
    }

    public MatchStateList(int capacity) : base(capacity)
    {
    }

    public MatchStateList(IEnumerable<MatchStateRecord> events) : base(events)
    {
    }

    /// <summary>The list as JSON, written by <see cref="MatchStateListConverter"/> from these same records; null until then.</summary>
    internal byte[]? Written { get; private set; }

    /// <summary>Writes the list's JSON once, for a list that will not change again.</summary>
    internal MatchStateList Freeze()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(Count * 200 + 2);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder, SkipValidation = true }))
        {
            MatchStateListConverter.WriteRecords(writer, this, WireJson.Options);
        }
        Written = buffer.WrittenSpan.ToArray();
        return this;
    }
}

/// <summary>Writes and reads a <see cref="MatchStateList"/> as the plain JSON array of its events.</summary>
public sealed class MatchStateListConverter : JsonConverter<MatchStateList>
{
    public override MatchStateList? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var events = JsonSerializer.Deserialize(ref reader, (JsonTypeInfo<List<MatchStateRecord>>)options.GetTypeInfo(typeof(List<MatchStateRecord>)));
        return events is null ? null : new MatchStateList(events);
    }

    public override void Write(Utf8JsonWriter writer, MatchStateList value, JsonSerializerOptions options)
    {
        if (value.Written is { } written)
        {
            writer.WriteRawValue(written, skipInputValidation: true);
            return;
        }
        WriteRecords(writer, value, options);
    }

    internal static void WriteRecords(Utf8JsonWriter writer, List<MatchStateRecord> value, JsonSerializerOptions options)
    {
        var info = (JsonTypeInfo<MatchStateRecord>)options.GetTypeInfo(typeof(MatchStateRecord));
        writer.WriteStartArray();
        foreach (var e in value)
        {
            if (info.SerializeHandler is { } generated)
            {
                generated(writer, e);
            }
            else
            {
                JsonSerializer.Serialize(writer, e, info);
            }
        }
        writer.WriteEndArray();
    }
}
