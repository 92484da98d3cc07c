using System.Text.Json;
using Kickvane.Server.Wire;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kickvane.Server.Endpoints;

/// <summary>Reading request bodies and writing replies in the wire form.</summary>
internal static class Http
{
    public const string TokenHeader = "x-access-token";

    public static IResult Reply(int status, object record) => Results.Json(record, WireJson.Options, statusCode: status);

    public static IResult Ok(object record) => Reply(StatusCodes.Status200OK, record);

    public static IResult Ok() => Reply(StatusCodes.Status200OK, new GenericResult(200, []));

    public static IResult Fail(int status, params string[] errors) => Reply(status, new GenericResult(status, [.. errors]));

    public static IResult Bad(params string[] errors) => Fail(StatusCodes.Status400BadRequest, errors);

    /// <summary>A refusal shaped as the reply record the endpoint normally sends.</summary>
    public static IResult Fail<T>(int status, IEnumerable<string> errors, Func<List<string>, T> make) where T : notnull =>
        Reply(status, make([.. errors]));

    /// <summary>
    /// Reads a JSON body of at most <paramref name="maxBytes"/> bytes. A body that is too large, is not a
    /// JSON object, or has a value of the wrong type yields a 400 reply instead of a record.
    /// </summary>
    public static async Task<(T? Value, IResult? Error)> ReadJsonAsync<T>(HttpContext context, int maxBytes) where T : class
    {
        var request = context.Request;
        if (request.ContentLength > maxBytes)
        {
            return (null, Bad("error.bodytoolarge"));
        }
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = maxBytes + 1L;
        }

        byte[] body;
        try
        {
            body = await ReadLimitedAsync(request.Body, maxBytes, context.RequestAborted);
        }
        catch (BodyTooLargeException)
        {
            return (null, Bad("error.bodytoolarge"));
        }
        catch (BadHttpRequestException)
        {
            return (null, Bad("error.bodytoolarge"));
        }

        if (body.Length == 0)
        {
            return (null, Bad("error.badrequest"));
        }
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (null, Bad("error.badrequest"));
            }
            var value = document.RootElement.Deserialize<T>(WireJson.Options);
            return value is null ? (null, Bad("error.badrequest")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Bad("error.badrequest"));
        }
    }

    public static async Task<byte[]> ReadLimitedAsync(Stream stream, int maxBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancellationToken);
            if (read == 0)
            {
                return buffer.ToArray();
            }
            if (buffer.Length + read > maxBytes)
            {
                throw new BodyTooLargeException();
            }
            buffer.Write(chunk, 0, read);
        }
    }

    public sealed class BodyTooLargeException : Exception;
}
