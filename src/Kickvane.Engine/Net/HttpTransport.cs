using System.Net;
using System.Net.Http.Headers;

namespace Kickvane.Engine.Net;

/// <summary>
/// The engine's HTTP transport: every exchange of the game goes through one <see cref="HttpClient"/>
/// (<see cref="Shared"/>), so connections are pooled and one timeout bounds every exchange. The work runs on
/// the thread pool; callers poll the returned <see cref="HttpExchange"/> from a frame-stepped routine.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    /// <summary>How long one exchange may take, from sending to the last byte of the reply.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly Lazy<HttpTransport> shared = new(() => new HttpTransport(DefaultTimeout));

    private readonly HttpClient client;

    public HttpTransport(TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler
        {
            // A redirect is a status the caller sorts, and following one would carry the game's headers
            // to wherever the reply points.
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        client = new HttpClient(handler) { Timeout = timeout };
        Timeout = timeout;
    }

    /// <summary>The one transport the game uses, with the <see cref="DefaultTimeout"/>.</summary>
    public static HttpTransport Shared => shared.Value;

    public TimeSpan Timeout { get; }

    /// <summary>Starts the exchange and returns at once.</summary>
    public HttpExchange Send(HttpExchangeRequest request)
    {
        var task = Task.Run(() => RunAsync(request));
        return new HttpExchange(request, task);
    }

    private async Task<HttpExchangeResult> RunAsync(HttpExchangeRequest request)
    {
        HttpRequestMessage message;
        try
        {
            message = BuildMessage(request);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            return HttpExchangeResult.Failed("The request could not be made: " + e.Message);
        }

        using (message)
        {
            try
            {
                using var response = await client.SendAsync(message).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                return HttpExchangeResult.Replied((long)response.StatusCode, body);
            }
            catch (TaskCanceledException)
            {
                return HttpExchangeResult.Failed(
                    $"The server did not answer within {Timeout.TotalSeconds:0.###} seconds.");
            }
            catch (HttpRequestException e)
            {
                return HttpExchangeResult.Failed(DescribeNetworkFailure(e));
            }
            catch (IOException e)
            {
                return HttpExchangeResult.Failed("The connection to the server was lost: " + e.Message);
            }
        }
    }

    private static HttpRequestMessage BuildMessage(HttpExchangeRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Verb), new Uri(request.Url, UriKind.Absolute));
        string? contentType = null;
        foreach (var (name, value) in request.Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = value;
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (request.Body is not null || contentType is not null)
        {
            // A bodiless POST or PUT still says what it would carry: an empty body with its content type.
            var content = new ByteArrayContent(request.Body ?? Array.Empty<byte>());
            if (contentType is not null)
            {
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            message.Content = content;
        }
        return message;
    }

    private static string DescribeNetworkFailure(HttpRequestException e)
    {
        // The innermost message names the cause (connection refused, name not found) without the request's headers.
        var text = e.InnerException?.Message is { Length: > 0 } inner ? inner : e.Message;
        return "Could not reach the server: " + text;
    }

    public void Dispose() => client.Dispose();
}
