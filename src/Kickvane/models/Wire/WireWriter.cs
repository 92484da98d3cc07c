/*
 * Writes record fields as JSON, recursing into nested records through their WriteJson. Each method
 * emits one property name and its complete value, so the writer must be inside an open object when
 * it is called.
 */
using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Field writers shared by the records: unset strings as "", unset lists as [].</summary>
internal static class WireWriter
{
    /// <summary>
    /// Without the fallback, WriteString would emit JSON null for a null string.
    /// </summary>
    public static void String(Utf8JsonWriter w, ReadOnlySpan<byte> key, string? value) =>
        w.WriteString(key, value ?? "");

    public static void Record<T>(Utf8JsonWriter w, ReadOnlySpan<byte> key, T? value)
        where T : class, IWireRecord
    {
        // Once the name is out a value must follow, hence the explicit null for an unset record.
        w.WritePropertyName(key);
        if (value is null)
        {
            w.WriteNullValue();
        }
        else
        {
            value.WriteJson(w);
        }
    }

    public static void RecordList<T>(Utf8JsonWriter w, ReadOnlySpan<byte> key, List<T>? values)
        where T : class, IWireRecord
    {
        w.WriteStartArray(key);
        if (values is not null)
        {
            foreach (var value in values)
            {
                // Null items keep their place in the output, though WireReader drops them on
                // reading.
                if (value is null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    value.WriteJson(w);
                }
            }
        }

        w.WriteEndArray();
    }

    public static void StringList(Utf8JsonWriter w, ReadOnlySpan<byte> key, List<string>? values)
    {
        w.WriteStartArray(key);
        if (values is not null)
        {
            foreach (var value in values)
            {
                // Writing "" keeps the item count on a round trip, since WireReader would pass
                // over a null.
                w.WriteStringValue(value ?? "");
            }
        }

        w.WriteEndArray();
    }

    public static void LongList(Utf8JsonWriter w, ReadOnlySpan<byte> key, List<long>? values)
    {
        w.WriteStartArray(key);
        if (values is not null)
        {
            foreach (var value in values)
            {
                w.WriteNumberValue(value);
            }
        }

        w.WriteEndArray();
    }
}
