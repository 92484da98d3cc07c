using Kickvane.Server.Wire;
using Microsoft.AspNetCore.Http;

namespace Kickvane.Server.Endpoints;

/// <summary>Replies in the wire form, and reading a capped stream.</summary>
internal static class Http
{
    public const string TokenHeader = "x-access-token";

    public static IResult Reply(int status, object record) => new WireReply(status, record);

    public static IResult Ok(object record) => Reply(StatusCodes.Status200OK, record);

    public static IResult Ok() => Reply(StatusCodes.Status200OK, new GenericResult(200, []));

    public static IResult Fail(int status, params string[] errors) => Reply(status, new GenericResult(status, [.. errors]));

    public static IResult Bad(params string[] errors) => Fail(StatusCodes.Status400BadRequest, errors);

    /// <summary>A refusal shaped as the reply record the endpoint normally sends.</summary>
    public static IResult Fail<T>(int status, IEnumerable<string> errors, Func<List<string>, T> make) where T : notnull =>
        Reply(status, make([.. errors]));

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
