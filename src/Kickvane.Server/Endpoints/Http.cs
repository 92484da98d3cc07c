using System.Buffers;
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
        // Read into a pooled chunk: a move's body is a few hundred bytes and fits in one, so all it costs is its
        // own array. Only a body longer than a chunk gathers its chunks in a stream.
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        MemoryStream? longer = null;
        try
        {
            var filled = 0;
            while (true)
            {
                var read = await stream.ReadAsync(chunk.AsMemory(filled), cancellationToken);
                if (read == 0)
                {
                    if (longer is null)
                    {
                        return chunk.AsSpan(0, filled).ToArray();
                    }
                    longer.Write(chunk, 0, filled);
                    return longer.ToArray();
                }
                filled += read;
                if ((longer?.Length ?? 0) + filled > maxBytes)
                {
                    throw new BodyTooLargeException();
                }
                if (filled == chunk.Length)
                {
                    longer ??= new MemoryStream();
                    longer.Write(chunk, 0, filled);
                    filled = 0;
                }
            }
        }
        finally
        {
            longer?.Dispose();
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    public sealed class BodyTooLargeException : Exception;
}
