using System.Buffers;
using System.Text;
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
    private static readonly JsonReaderOptions readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static string Write<T>(T record)
    {
        var binder = WriteTo(record);
        try
        {
            return Encoding.UTF8.GetString(binder.Written);
        }
        finally
        {
            binder.Release();
        }
    }

    public static byte[] WriteUtf8<T>(T record)
    {
        var binder = WriteTo(record);
        try
        {
            return binder.Written.ToArray();
        }
        finally
        {
            binder.Release();
        }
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

        var binder = new WireBinder(new Utf8JsonReader(utf8, readerOptions));
        try
        {
            binder.ReadRoot((IWireRecord)record!);
        }
        catch (JsonException e)
        {
            throw new WireFormatException($"The text is not a JSON object: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new WireFormatException($"The text is not a readable JSON object: {e.Message}", e);
        }

        if (binder.HasMoreTokens())
        {
            throw new WireFormatException("The text goes on after the JSON object.");
        }

        return record;
    }

    private static WireBinder WriteTo<T>(T record)
    {
        if (record is not IWireRecord wire)
        {
            throw new NotSupportedException($"{typeof(T).Name} is not a wire record.");
        }

        var binder = new WireBinder(WrittenSize<T>.Last);
        try
        {
            binder.WriteObject(wire);
            WrittenSize<T>.Last = Math.Max(binder.Written.Length, WrittenSize<T>.Least);
        }
        catch
        {
            binder.Release();
            throw;
        }

        return binder;
    }

    /// <summary>
    /// How long the last text written for a type was: a type's texts tend to be alike in size, so the next one
    /// starts in a buffer that holds it rather than growing into one.
    /// </summary>
    private static class WrittenSize<T>
    {
        public const int Least = 256;

        public static int Last = 4096;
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
