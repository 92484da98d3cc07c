using System.Buffers;
using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    // The ASCII bytes that encoder leaves as they are, asked of the encoder itself.
    private static readonly SearchValues<byte> PlainAscii = SearchValues.Create(
        Enumerable.Range(0, 128).Where(b => !Encoder.WillEncode(b)).Select(b => (byte)b).ToArray());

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
            WriteInt(key, field);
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
            WriteLong(key, field);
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
            WriteBool(key, field);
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
            WriteString(key, field);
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
            if (list is not null)
            {
                foreach (var item in CollectionsMarshal.AsSpan(list))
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
            if (list is not null)
            {
                foreach (var item in CollectionsMarshal.AsSpan(list))
                {
                    WriteString(item);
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
            if (list is not null)
            {
                foreach (var item in CollectionsMarshal.AsSpan(list))
                {
                    WriteNumber(item);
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

    // Writing. Keys are the records' own ASCII names and need no escaping. Each field reserves room for its key
    // and value at once, so it checks the buffer once.

    // A key's quotes, colon and the comma before it.
    private const int KeyRoom = 4;

    // The longest 32-bit and 64-bit integers, sign included.
    private const int IntRoom = 11;
    private const int LongRoom = 20;

    private void WriteInt(ReadOnlySpan<byte> key, int value)
    {
        var span = Reserve(key.Length + KeyRoom + IntRoom);
        var at = PutKey(span, key);
        at += PutNumber(span[at..], value);
        length += at;
        afterValue = true;
    }

    private void WriteLong(ReadOnlySpan<byte> key, long value)
    {
        var span = Reserve(key.Length + KeyRoom + LongRoom);
        var at = PutKey(span, key);
        Utf8Formatter.TryFormat(value, span[at..], out var written);
        length += at + written;
        afterValue = true;
    }

    private void WriteBool(ReadOnlySpan<byte> key, bool value)
    {
        var text = value ? "true"u8 : "false"u8;
        var span = Reserve(key.Length + KeyRoom + text.Length);
        var at = PutKey(span, key);
        text.CopyTo(span[at..]);
        length += at + text.Length;
        afterValue = true;
    }

    private void WriteString(ReadOnlySpan<byte> key, string? value)
    {
        value ??= "";
        var span = Reserve(key.Length + KeyRoom + StringRoom(value));
        var at = PutKey(span, key);
        length += at;
        PutString(span[at..], value);
    }

    private void Key(ReadOnlySpan<byte> key)
    {
        length += PutKey(Reserve(key.Length + KeyRoom), key);
        afterValue = false;
    }

    /// <summary>Puts the key at the start of <paramref name="span"/>, after a comma if a value comes before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly int PutKey(Span<byte> span, ReadOnlySpan<byte> key)
    {
        // The comma always goes in; without a value before it the key's opening quote takes its place.
        span[0] = (byte)',';
        var at = afterValue ? 1 : 0;
        span[at] = (byte)'"';
        key.CopyTo(span[(at + 1)..]);
        at += key.Length + 1;
        span[at] = (byte)'"';
        span[at + 1] = (byte)':';
        return at + 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PutNumber(Span<byte> span, int value)
    {
        if ((uint)value < 10)
        {
            span[0] = (byte)('0' + value);
            return 1;
        }

        Utf8Formatter.TryFormat(value, span, out var written);
        return written;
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
        Utf8Formatter.TryFormat(value, Reserve(LongRoom), out var written);
        length += written;
        afterValue = true;
    }

    /// <summary>An item of a list of strings.</summary>
    private void WriteString(string? value)
    {
        Separator();
        value ??= "";
        PutString(Reserve(StringRoom(value)), value);
    }

    // Three bytes of UTF-8 at most for each UTF-16 unit, and the two quotes.
    private static int StringRoom(string value) => value.Length * 3 + 2;

    /// <summary>Writes the string at the end of the text; <paramref name="span"/> is the room reserved there for it.</summary>
    private void PutString(Span<byte> span, string value)
    {
        span[0] = (byte)'"';
        if (Utf8.FromUtf16(value, span[1..], out _, out var written, replaceInvalidSequences: false) == OperationStatus.Done
            && !NeedsEscaping(span.Slice(1, written)))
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

    /// <summary>
    /// Whether the encoder would escape any of the text. Most text is plain ASCII, which one vector scan clears;
    /// from the first byte that is not, the encoder itself decides.
    /// </summary>
    private static bool NeedsEscaping(ReadOnlySpan<byte> utf8)
    {
        var first = utf8.IndexOfAnyExcept(PlainAscii);
        return first >= 0 && Encoder.FindFirstCharacterToEncodeUtf8(utf8[first..]) >= 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int size)
    {
        if (buffer.Length - length < size)
        {
            Grow(size);
        }

        return buffer.AsSpan(length);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int size)
    {
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(length + size, buffer.Length * 2));
        buffer.AsSpan(0, length).CopyTo(larger);
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        buffer = larger;
    }
}
