using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace com.vastmere.kickvane.models;

/// <summary>
/// Binds a record's fields to its JSON object. A record names each field once, in wire order, in its
/// <see cref="IWireRecord.Bind"/>; the same calls write the record or read it.
/// Writing puts every key in that order straight into a rented buffer: unset strings as "", unset lists as [],
/// enums as integers. Reading expects the keys in that order, so each key costs one comparison, and falls back
/// to looking a key up among all fields when the text has them in another order or has keys the record does not
/// define (those are passed over). A missing or null key leaves its field as it was; a value of the wrong kind
/// fails with a <see cref="WireFormatException"/> that names the key.
/// </summary>
public ref struct WireBinder
{
    private enum Mode : byte
    {
        Write,
        ReadInOrder,
        ReadOneKey,
    }

    // Non-ASCII text stays as UTF-8 rather than \u escapes; the text is never embedded in HTML.
    internal static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private Mode mode;

    // Reading one key out of order: whether a field has taken it.
    private bool matched;
    private Utf8JsonReader reader;

    // Writing: the rented buffer, how much of it is written, and whether a value ends there (so a comma comes next).
    private byte[] buffer;
    private int length;
    private bool afterValue;

    internal WireBinder(int capacity)
    {
        mode = Mode.Write;
        buffer = ArrayPool<byte>.Shared.Rent(capacity);
    }

    internal WireBinder(Utf8JsonReader reader)
    {
        mode = Mode.ReadInOrder;
        this.reader = reader;
        buffer = [];
    }

    internal readonly ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    /// <summary>Gives the write buffer back to the pool.</summary>
    internal void Release()
    {
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        buffer = [];
        length = 0;
    }

    public void Int(ReadOnlySpan<byte> key, ref int field)
    {
        if (mode == Mode.Write)
        {
            Key(key);
            WriteNumber(field);
        }
        else if (Take(key))
        {
            if (reader.TokenType != JsonTokenType.Null)
            {
                ExpectNumber(key);
                field = reader.TryGetInt32(out var value)
                    ? value
                    : throw new WireFormatException($"Key {KeyText(key)} holds {NumberText()}, which is not a 32-bit integer.");
            }

            Next();
        }
    }

    public void Long(ReadOnlySpan<byte> key, ref long field)
    {
        if (mode == Mode.Write)
        {
            Key(key);
            WriteNumber(field);
        }
        else if (Take(key))
        {
            if (reader.TokenType != JsonTokenType.Null)
            {
                ExpectNumber(key);
                field = LongValue(key);
            }

            Next();
        }
    }

    public void Kit(ReadOnlySpan<byte> key, ref KitColour field)
    {
        var value = (int)field;
        Int(key, ref value);
        field = (KitColour)value;
    }

    public void Bool(ReadOnlySpan<byte> key, ref bool field)
    {
        if (mode == Mode.Write)
        {
            Key(key);
            WriteRaw(field ? "true"u8 : "false"u8);
        }
        else if (Take(key))
        {
            field = reader.TokenType switch
            {
                JsonTokenType.Null => field,
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw WrongKind(key, "true or false"),
            };
            Next();
        }
    }

    public void String(ReadOnlySpan<byte> key, ref string field)
    {
        if (mode == Mode.Write)
        {
            Key(key);
            WriteString(field);
        }
        else if (Take(key))
        {
            if (reader.TokenType != JsonTokenType.Null)
            {
                field = reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw WrongKind(key, "a string");
            }

            Next();
        }
    }

    /// <summary>A nested record; an unset one is written as null, and a null or missing one read leaves the field as it was.</summary>
    public void Record<T>(ReadOnlySpan<byte> key, ref T field)
        where T : class?, IWireRecord?, new()
    {
        if (mode == Mode.Write)
        {
            Key(key);
            if (field is null)
            {
                WriteRaw("null"u8);
            }
            else
            {
                WriteObject(field);
            }
        }
        else if (Take(key))
        {
            if (reader.TokenType != JsonTokenType.Null)
            {
                field = ReadRecord<T>(key, inList: false);
            }

            Next();
        }
    }

    public void List<T>(ReadOnlySpan<byte> key, ref List<T> list)
        where T : class, IWireRecord, new()
    {
        if (mode == Mode.Write)
        {
            Key(key);
            StartArray();
            foreach (var item in list ?? [])
            {
                if (item is null)
                {
                    Separator();
                    WriteRaw("null"u8);
                }
                else
                {
                    WriteObject(item);
                }
            }

            EndArray();
        }
        else if (TakeArray(key, ref list))
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Null)
                {
                    list.Add(ReadRecord<T>(key, inList: true));
                }
            }

            Next();
        }
    }

    public void Strings(ReadOnlySpan<byte> key, ref List<string> list)
    {
        if (mode == Mode.Write)
        {
            Key(key);
            StartArray();
            foreach (var item in list ?? [])
            {
                WriteString(item);
            }

            EndArray();
        }
        else if (TakeArray(key, ref list))
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Null)
                {
                    list.Add(reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw WrongKind(key, "a string", inList: true));
                }
            }

            Next();
        }
    }

    public void Longs(ReadOnlySpan<byte> key, ref List<long> list)
    {
        if (mode == Mode.Write)
        {
            Key(key);
            StartArray();
            foreach (var item in list ?? [])
            {
                WriteNumber(item);
            }

            EndArray();
        }
        else if (TakeArray(key, ref list))
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Null)
                {
                    list.Add(reader.TokenType == JsonTokenType.Number ? LongValue(key) : throw WrongKind(key, "a number", inList: true));
                }
            }

            Next();
        }
    }

    /// <summary>Writes the record as one JSON object, every field in order.</summary>
    internal void WriteObject(IWireRecord record)
    {
        Separator();
        WriteRaw("{"u8);
        afterValue = false;
        record.Bind(ref this);
        WriteRaw("}"u8);
        afterValue = true;
    }

    /// <summary>Reads the whole text as <paramref name="record"/>; the text must be one JSON object and nothing after it.</summary>
    internal void ReadRoot(IWireRecord record)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new WireFormatException($"The text is not a JSON object: it holds {Describe(reader.TokenType)}.");
        }

        ReadObject(record);
    }

    /// <summary>Whether anything but white space follows the object just read.</summary>
    internal bool HasMoreTokens()
    {
        try
        {
            return reader.Read();
        }
        catch (JsonException)
        {
            return true;
        }
    }

    /// <summary>Reads the properties of the object whose start the reader is on; it ends on the object's end.</summary>
    private void ReadObject(IWireRecord record)
    {
        var (outerMode, outerMatched) = (mode, matched);
        reader.Read();
        mode = Mode.ReadInOrder;
        record.Bind(ref this);

        mode = Mode.ReadOneKey;
        while (reader.TokenType == JsonTokenType.PropertyName)
        {
            matched = false;
            record.Bind(ref this);
            if (!matched)
            {
                reader.Read();
                reader.Skip();
            }

            reader.Read();
        }

        (mode, matched) = (outerMode, outerMatched);
    }

    /// <summary>Whether the reader's key is this field's; if so the reader moves onto its value.</summary>
    private bool Take(ReadOnlySpan<byte> key)
    {
        if (mode == Mode.ReadInOrder)
        {
            if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals(key))
            {
                return false;
            }
        }
        else
        {
            if (matched || !reader.ValueTextEquals(key))
            {
                return false;
            }

            matched = true;
        }

        reader.Read();
        return true;
    }

    /// <summary>
    /// As <see cref="Take"/> for a list field: true when an array follows, which then replaces what the list held.
    /// A null array leaves the list as it was.
    /// </summary>
    private bool TakeArray<T>(ReadOnlySpan<byte> key, ref List<T> list)
    {
        if (!Take(key))
        {
            return false;
        }

        if (reader.TokenType == JsonTokenType.Null)
        {
            Next();
            return false;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw WrongKind(key, "an array");
        }

        list ??= [];
        list.Clear();
        return true;
    }

    /// <summary>After a value: reading in order moves on to the next key; reading one key leaves that to the object's loop.</summary>
    private void Next()
    {
        if (mode == Mode.ReadInOrder)
        {
            reader.Read();
        }
    }

    private T ReadRecord<T>(ReadOnlySpan<byte> key, bool inList)
        where T : class?, IWireRecord?, new()
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw WrongKind(key, "an object", inList);
        }

        var record = new T();
        ReadObject(record!);
        return record;
    }

    private readonly void ExpectNumber(ReadOnlySpan<byte> key)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongKind(key, "a number");
        }
    }

    private readonly long LongValue(ReadOnlySpan<byte> key) =>
        reader.TryGetInt64(out var value)
            ? value
            : throw new WireFormatException($"Key {KeyText(key)} holds {NumberText()}, which is not a 64-bit integer.");

    private readonly WireFormatException WrongKind(ReadOnlySpan<byte> key, string expected, bool inList = false)
    {
        var where = inList ? $"An item of key {KeyText(key)}" : $"Key {KeyText(key)}";
        return new WireFormatException($"{where} holds {Describe(reader.TokenType)} where {expected} belongs.");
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

    private readonly string NumberText() =>
        reader.HasValueSequence ? "a number" : Encoding.UTF8.GetString(reader.ValueSpan);

    // Writing. Keys are the records' own ASCII names and need no escaping.

    private void Key(ReadOnlySpan<byte> key)
    {
        var span = Reserve(key.Length + 4);
        var at = 0;
        if (afterValue)
        {
            span[at++] = (byte)',';
        }

        span[at++] = (byte)'"';
        key.CopyTo(span[at..]);
        at += key.Length;
        span[at++] = (byte)'"';
        span[at++] = (byte)':';
        length += at;
        afterValue = false;
    }

    private void StartArray()
    {
        WriteRaw("["u8);
        afterValue = false;
    }

    private void EndArray()
    {
        WriteRaw("]"u8);
        afterValue = true;
    }

    /// <summary>The comma between two items of an array.</summary>
    private void Separator()
    {
        if (afterValue)
        {
            Reserve(1)[0] = (byte)',';
            length++;
        }
    }

    private void WriteRaw(ReadOnlySpan<byte> text)
    {
        text.CopyTo(Reserve(text.Length));
        length += text.Length;
        afterValue = true;
    }

    private void WriteNumber(long value)
    {
        Separator();
        Utf8Formatter.TryFormat(value, Reserve(20), out var written);
        length += written;
        afterValue = true;
    }

    private void WriteString(string? value)
    {
        Separator();
        value ??= "";
        // Three bytes of UTF-8 at most for each UTF-16 unit, and the two quotes.
        var span = Reserve(value.Length * 3 + 2);
        span[0] = (byte)'"';
        if (Utf8.FromUtf16(value, span[1..], out _, out var written, replaceInvalidSequences: false) == OperationStatus.Done
            && Encoder.FindFirstCharacterToEncodeUtf8(span.Slice(1, written)) < 0)
        {
            span[written + 1] = (byte)'"';
            length += written + 2;
        }
        else
        {
            // Quotes, backslashes and control characters: escaped exactly as System.Text.Json writes them.
            var escaped = JsonEncodedText.Encode(value, Encoder).EncodedUtf8Bytes;
            span = Reserve(escaped.Length + 2);
            span[0] = (byte)'"';
            escaped.CopyTo(span[1..]);
            span[escaped.Length + 1] = (byte)'"';
            length += escaped.Length + 2;
        }

        afterValue = true;
    }

    private Span<byte> Reserve(int size)
    {
        if (length + size > buffer.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(length + size, buffer.Length * 2));
            buffer.AsSpan(0, length).CopyTo(larger);
            if (buffer.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            buffer = larger;
        }

        return buffer.AsSpan(length);
    }
}
