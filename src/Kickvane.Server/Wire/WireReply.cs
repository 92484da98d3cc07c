using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kickvane.Server.Wire;

/// <summary>
/// A reply written in the wire form. The records' generated writers run straight into the response through a
/// writer that escapes as <see cref="WireJson.Options"/> does; the serializer itself would pass them by, since the
/// generated options know nothing of that escaping, and fall back to its slower general path.
/// </summary>
internal sealed class WireReply(int status, object record) : IResult, IStatusCodeHttpResult
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = WireJson.Options.Encoder,
        Indented = false,
        SkipValidation = true,
    };

    private static readonly ConcurrentDictionary<Type, Action<Utf8JsonWriter, object>> Writers = new();

    public int StatusCode => status;

    int? IStatusCodeHttpResult.StatusCode => status;

    public async Task ExecuteAsync(HttpContext context)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        Write(response.BodyWriter, record);
        await response.BodyWriter.FlushAsync(context.RequestAborted);
    }

    /// <summary>Writes <paramref name="value"/> as the wire form, exactly as JsonSerializer with <see cref="WireJson.Options"/> would.</summary>
    public static void Write(System.Buffers.IBufferWriter<byte> output, object value)
    {
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        Writers.GetOrAdd(value.GetType(), WriterFor)(writer, value);
        writer.Flush();
    }

    private static Action<Utf8JsonWriter, object> WriterFor(Type type) =>
        (Action<Utf8JsonWriter, object>)typeof(WireReply)
            .GetMethod(nameof(TypedWriter), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(type)
            .Invoke(null, [WireJson.Options.GetTypeInfo(type)])!;

    private static Action<Utf8JsonWriter, object> TypedWriter<T>(JsonTypeInfo info) =>
        info is JsonTypeInfo<T> { SerializeHandler: { } generated }
            ? (writer, value) => generated(writer, (T)value)
            : (writer, value) => JsonSerializer.Serialize(writer, value, info);
}
