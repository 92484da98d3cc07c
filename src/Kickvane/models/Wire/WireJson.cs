using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>
/// Writes and reads the wire records as JSON: keys in field order, every field written, "" and []
/// for unset strings and lists, enums as integers, UTF-8 without a byte-order mark. Reading ignores
/// unknown keys, leaves missing and null keys unset, and fails with a <see cref="WireFormatException"/>
/// that says what was wrong.
/// </summary>
public static class WireJson
{
    // Non-ASCII text stays as UTF-8 rather than \u escapes; the text is never embedded in HTML.
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonReaderOptions readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static string Write<T>(T record)
    {
        using var buffer = new PooledBufferWriter();
        WriteTo(buffer, record);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static byte[] WriteUtf8<T>(T record)
    {
        using var buffer = new PooledBufferWriter();
        WriteTo(buffer, record);
        return buffer.WrittenSpan.ToArray();
    }

    public static T Read<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var count = Encoding.UTF8.GetBytes(text, rented);
            return Read<T>(rented.AsSpan(0, count));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static T Read<T>(byte[] utf8) => Read<T>(utf8.AsSpan());

    public static T Read<T>(ReadOnlySpan<byte> utf8)
    {
        var record = RecordFactory<T>.Create();
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        if (utf8.TrimStart(" \t\r\n"u8).IsEmpty)
        {
            throw new WireFormatException("The text is empty; a JSON object was expected.");
        }

        var reader = new Utf8JsonReader(utf8, readerOptions);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new WireFormatException(
                    $"The text is not a JSON object: it holds {WireReader.Describe(reader.TokenType)}.");
            }

            WireReader.ReadObject(ref reader, (IWireRecord)record!);
        }
        catch (JsonException e)
        {
            throw new WireFormatException($"The text is not a JSON object: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new WireFormatException($"The text is not a readable JSON object: {e.Message}", e);
        }

        if (HasMoreTokens(ref reader))
        {
            throw new WireFormatException("The text goes on after the JSON object.");
        }

        return record;
    }

    private static bool HasMoreTokens(ref Utf8JsonReader reader)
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

    private static void WriteTo<T>(PooledBufferWriter buffer, T record)
    {
        if (record is not IWireRecord wire)
        {
            throw new NotSupportedException($"{typeof(T).Name} is not a wire record.");
        }

        using var writer = new Utf8JsonWriter(buffer, writerOptions);
        wire.WriteJson(writer);
        writer.Flush();
    }

    private static class RecordFactory<T>
    {
        public static readonly Func<T> Create = MakeFactory();

        private static Func<T> MakeFactory()
        {
            if (!typeof(IWireRecord).IsAssignableFrom(typeof(T)) || typeof(T).GetConstructor(Type.EmptyTypes) is null)
            {
                return () => throw new NotSupportedException($"{typeof(T).Name} is not a wire record.");
            }

            return Activator.CreateInstance<T>;
        }
    }
}
