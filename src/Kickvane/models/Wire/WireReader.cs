/*
 * Turns JSON tokens into record fields by recursion between these readers and the records.
 * ReadObject hands each property name to the record's ReadJsonProperty; the reader whose key
 * matches advances to the value and consumes it, and nested objects come back through RecordValue
 * to ReadObject. No state is kept here: the position lives in the Utf8JsonReader, which is why it
 * travels by ref. A field reader must be entered on a property name and, once it matches, leaves
 * on the value's last token, so that the next Read reaches the following name or the closing
 * brace.
 */
using System.Text;
using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>
/// Field readers shared by the records. Each one answers false when the reader's property is not
/// its key, so a record reads a property as one chain of alternatives ending in <see cref="Skip"/>.
/// A null value leaves the field as it was; a value of the wrong kind fails with a message.
/// </summary>
internal static class WireReader
{
    /// <summary>
    /// Accepts whole numbers in the 32-bit range only: 2147483647 is stored, while 2147483648 or
    /// 1.5 throws and leaves the field untouched.
    /// </summary>
    public static bool Int(ref Utf8JsonReader r, ReadOnlySpan<byte> key, ref int field)
    {
        // The comparison does not advance the reader, so after false the next alternative can test
        // the same name.
        if (!r.ValueTextEquals(key))
        {
            return false;
        }

        r.Read();
        if (r.TokenType == JsonTokenType.Null)
        {
            return true;
        }

        ExpectNumber(ref r, key);
        if (!r.TryGetInt32(out var value))
        {
            throw new WireFormatException(
                $"Key {KeyText(key)} holds {NumberText(ref r)}, which is not a 32-bit integer.");
        }

        field = value;
        return true;
    }

    public static bool Long(ref Utf8JsonReader r, ReadOnlySpan<byte> key, ref long field)
    {
        if (!r.ValueTextEquals(key))
        {
            return false;
        }

        r.Read();
        if (r.TokenType == JsonTokenType.Null)
        {
            return true;
        }

        ExpectNumber(ref r, key);
        field = ReadLongValue(ref r, key);
        return true;
    }

    /// <summary>
    /// Seeds Int with the current colour, so a JSON null writes that same colour back. The cast
    /// does not check that the number names a member of the enum.
    /// </summary>
    public static bool Kit(ref Utf8JsonReader r, ReadOnlySpan<byte> key, ref KitColour field)
    {
        var value = (int)field;
        if (!Int(ref r, key, ref value))
        {
            return false;
        }

        field = (KitColour)value;
        return true;
    }

    public static bool Bool(ref Utf8JsonReader r, ReadOnlySpan<byte> key, ref bool field)
    {
        if (!r.ValueTextEquals(key))
        {
            return false;
        }

        r.Read();
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                return true;
            case JsonTokenType.True:
                field = true;
                return true;
            case JsonTokenType.False:
                field = false;
                return true;
            // There is no conversion from other kinds: 1 or "true" in quotes throws.
            default:
                throw WrongKind(key, r.TokenType, "true or false");
        }
    }

    public static bool String(ref Utf8JsonReader r, ReadOnlySpan<byte> key, ref string field)
    {
        if (!r.ValueTextEquals(key))
        {
            return false;
        }

        r.Read();
        if (r.TokenType == JsonTokenType.Null)
        {
            return true;
        }

        if (r.TokenType != JsonTokenType.String)
        {
            throw WrongKind(key, r.TokenType, "a string");
        }

        field = r.GetString()!;
        return true;
    }

    /// <summary>
    /// An object in the JSON replaces the whole instance rather than merging into it, so keys it
    /// lacks take the values of a new T, not those of the previous record.
    /// </summary>
    public static bool Record<T>(ref Utf8JsonReader r, ReadOnlySpan<byte> key, ref T? field)
        where T : class, IWireRecord, new()
    {
        if (!r.ValueTextEquals(key))
        {
            return false;
        }

        r.Read();
        var value = RecordValue<T>(ref r, key);
        if (value is not null)
        {
            field = value;
        }

        return true;
    }

    /// <summary>As <see cref="Record{T}"/>, for a nested record that is never left empty in memory.</summary>
    public static bool RequiredRecord<T>(ref Utf8JsonReader r, ReadOnlySpan<byte> key, ref T field)
        where T : class, IWireRecord, new()
    {
        // Starting from null separates the two matched cases: still null afterwards means the JSON
        // held null, and the field keeps its record.
        T? value = null;
        if (!Record(ref r, key, ref value))
        {
            return false;
        }

        if (value is not null)
        {
            field = value;
        }

        return true;
    }

    /// <summary>
    /// The null-forgiving mark holds because List passes over null items before it calls the item
    /// reader. The key is handed in as a parameter because a lambda cannot capture a span.
    /// </summary>
    public static bool RecordList<T>(ref Utf8JsonReader r, ReadOnlySpan<byte> key, List<T> list)
        where T : class, IWireRecord, new() =>
        List(ref r, key, list, static (ref Utf8JsonReader r, ReadOnlySpan<byte> key) => RecordValue<T>(ref r, key, inList: true)!);

    public static bool StringList(ref Utf8JsonReader r, ReadOnlySpan<byte> key, List<string> list) =>
        List(ref r, key, list, static (ref Utf8JsonReader r, ReadOnlySpan<byte> key) =>
            r.TokenType == JsonTokenType.String ? r.GetString()! : throw WrongKind(key, r.TokenType, "a string", inList: true));

    /// <summary>
    /// The token kind is tested first because TryGetInt64 throws its own InvalidOperationException
    /// on anything but a number.
    /// </summary>
    public static bool LongList(ref Utf8JsonReader r, ReadOnlySpan<byte> key, List<long> list) =>
        List(ref r, key, list, static (ref Utf8JsonReader r, ReadOnlySpan<byte> key) =>
            r.TokenType == JsonTokenType.Number ? ReadLongValue(ref r, key) : throw WrongKind(key, r.TokenType, "a number", inList: true));

    /// <summary>Passes over the value of a key that the record does not define.</summary>
    public static bool Skip(ref Utf8JsonReader r)
    {
        // Read moves from the name to the value; Skip then jumps to the matching end of an object
        // or array and stays put on a scalar.
        r.Read();
        r.Skip();
        return true;
    }

    /// <summary>Reads the properties of the object whose start the reader is on into <paramref name="record"/>.</summary>
    public static void ReadObject(ref Utf8JsonReader r, IWireRecord record)
    {
        // Ends on the object's closing brace. ReadJsonProperty must consume the whole value: if it
        // stopped short, the next token would not be a property name and the loop would end early.
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            record.ReadJsonProperty(ref r);
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token, unlike the field readers, so it serves both
    /// properties and list items. Null is returned for the caller to interpret.
    /// </summary>
    private static T? RecordValue<T>(ref Utf8JsonReader r, ReadOnlySpan<byte> key, bool inList = false)
        where T : class, IWireRecord, new()
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (r.TokenType != JsonTokenType.StartObject)
        {
            throw WrongKind(key, r.TokenType, "an object", inList);
        }

        var record = new T();
        ReadObject(ref r, record);
        return record;
    }

    /// <summary>Reads one item of a list; the reader is on the item's first token, which is never null.</summary>
    private delegate T ItemReader<T>(ref Utf8JsonReader r, ReadOnlySpan<byte> key);

    /// <summary>
    /// Reads the array under <paramref name="key"/> into <paramref name="list"/> in place of what it held. A null
    /// array leaves the list as it was, and null items are passed over.
    /// </summary>
    private static bool List<T>(ref Utf8JsonReader r, ReadOnlySpan<byte> key, List<T> list, ItemReader<T> readItem)
    {
        if (!r.ValueTextEquals(key))
        {
            return false;
        }

        r.Read();
        if (r.TokenType == JsonTokenType.Null)
        {
            return true;
        }

        if (r.TokenType != JsonTokenType.StartArray)
        {
            throw WrongKind(key, r.TokenType, "an array");
        }

        // Clearing waits until an array is certain, so a null or a wrong kind keeps the old items.
        // With 9 in the list, [3,null,5] leaves 3 and 5.
        list.Clear();
        // Each item reader stops on its item's last token, so an EndArray seen here closes this
        // list and not a nested one.
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.Null)
            {
                list.Add(readItem(ref r, key));
            }
        }

        return true;
    }

    private static void ExpectNumber(ref Utf8JsonReader r, ReadOnlySpan<byte> key)
    {
        if (r.TokenType != JsonTokenType.Number)
        {
            throw WrongKind(key, r.TokenType, "a number");
        }
    }

    /// <summary>
    /// The reader must already be on a number; a fraction or a value beyond the 64-bit range
    /// throws.
    /// </summary>
    private static long ReadLongValue(ref Utf8JsonReader r, ReadOnlySpan<byte> key)
    {
        if (!r.TryGetInt64(out var value))
        {
            throw new WireFormatException(
                $"Key {KeyText(key)} holds {NumberText(ref r)}, which is not a 64-bit integer.");
        }

        return value;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static WireFormatException WrongKind(
        ReadOnlySpan<byte> key, JsonTokenType found, string expected, bool inList = false)
    {
        var where = inList ? $"An item of key {KeyText(key)}" : $"Key {KeyText(key)}";
        return new WireFormatException($"{where} holds {Describe(found)} where {expected} belongs.");
    }

    internal static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.Null => "null",
        _ => "a " + token,
    };

    private static string KeyText(ReadOnlySpan<byte> key) => Encoding.UTF8.GetString(key);

    /// <summary>
    /// A number split across buffer segments has no text in ValueSpan, so the message falls back to
    /// a general phrase.
    /// </summary>
    private static string NumberText(ref Utf8JsonReader r) =>
        r.HasValueSequence ? "a number" : Encoding.UTF8.GetString(r.ValueSpan);
}
