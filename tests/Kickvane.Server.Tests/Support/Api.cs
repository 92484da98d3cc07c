/*
 * A small HTTP client for the tests, with helpers for reading JSON replies. The verb methods
 * serialize a body and pass through SendAsync, which parses the reply, to SendRawAsync, which sets
 * the headers and sends. The static methods for bytes take a full address and send neither token
 * nor platform. Error statuses come back as values, not exceptions, so that tests can assert on
 * them.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kickvane.Server.Tests.Support;

/// <summary>Talks to the server as the game client does: JSON bodies, "x-access-token", "x-platform".</summary>
public sealed class Api(string baseUrl, string? token)
{
    /// <summary>
    /// Shared by all instances, so connections are reused; the token therefore goes on each request
    /// and never on the client's default headers.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    public string BaseUrl => baseUrl;

    public Task<(int Status, JsonNode Body)> GetAsync(string path) => SendAsync(HttpMethod.Get, path, null);

    public Task<(int Status, JsonNode Body)> PostAsync(string path, object? body = null) => SendAsync(HttpMethod.Post, path, Json(body));

    public Task<(int Status, JsonNode Body)> PutAsync(string path, object? body = null) => SendAsync(HttpMethod.Put, path, Json(body));

    public static string? Json(object? body) => body is null ? null : JsonSerializer.Serialize(body);

    /// <summary>Sends <paramref name="rawBody"/> exactly as given, for malformed and oversized bodies.</summary>
    public async Task<(int Status, JsonNode Body)> SendAsync(HttpMethod method, string path, string? rawBody)
    {
        var (status, text) = await SendRawAsync(method, path, rawBody);
        JsonNode body;
        try
        {
            // The JSON literal null parses to a null reference and becomes an empty object. An
            // empty text is not JSON and ends in the exception below.
            body = JsonNode.Parse(text) ?? new JsonObject();
        }
        catch (JsonException)
        {
            throw new Xunit.Sdk.XunitException($"{method} {path} answered {status} with a body that is not JSON: {text}");
        }
        return (status, body);
    }

    public async Task<(int Status, string Text)> SendRawAsync(HttpMethod method, string path, string? rawBody)
    {
        // Plain joining: the base address must end in a slash and the path must not start with
        // one.
        using var request = new HttpRequestMessage(method, baseUrl + path);
        request.Headers.Add("x-platform", "Android");
        if (token is not null)
        {
            request.Headers.Add("x-access-token", token);
        }
        // A POST or PUT without a body still sends an empty one marked as JSON; a GET has content
        // only when a raw body is given.
        if (rawBody is not null || method != HttpMethod.Get)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(rawBody ?? ""));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await Client.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static async Task<(int Status, string Text)> PutBytesAsync(string url, byte[] bytes, string contentType)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        using var response = await Client.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static async Task<(int Status, byte[] Bytes, string? ContentType)> GetBytesAsync(string url)
    {
        using var response = await Client.GetAsync(url);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType);
    }
}

public static class JsonNodeExtensions
{
    /// <summary>
    /// A reply without "errors" gives an empty list, so a test can compare without checking for the
    /// key first.
    /// </summary>
    public static List<string> Errors(this JsonNode body) =>
        body["errors"]?.AsArray().Select(e => e!.GetValue<string>()).ToList() ?? [];

    public static List<string> Keys(this JsonNode node) => node.AsObject().Select(p => p.Key).ToList();
}
