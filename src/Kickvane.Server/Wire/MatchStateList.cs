using System.Buffers;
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

    // The buffer and writer each thread writes a list's JSON with before copying it out: a list is written once for
    // every version of its match, so once for nearly every move.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    [ThreadStatic]
    private static Utf8JsonWriter? scratchWriter;

    // A thread lets go of a buffer grown past this by an unusually long list.
    private const int ScratchKept = 64 * 1024;

    /// <summary>Writes the list's JSON once, for a list that will not change again.</summary>
    internal MatchStateList Freeze()
    {
        var buffer = scratch ??= new ArrayBufferWriter<byte>(8 * 1024);
        buffer.ResetWrittenCount();
        var writer = scratchWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder, SkipValidation = true });
        writer.Reset(buffer);
        MatchStateListConverter.WriteRecords(writer, this, WireJson.Options);
        writer.Flush();
        Written = buffer.WrittenSpan.ToArray();
        if (buffer.Capacity > ScratchKept)
        {
            scratch = null;
            scratchWriter = null;
        }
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
