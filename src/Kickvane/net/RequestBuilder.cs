using System.Collections;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Net;
using Kickvane.Engine.Textures;

/// <summary>
/// Runs one call's HTTP exchanges with the game server (and picture downloads) as frame-stepped routines. It
/// adds the common headers and the stored player's access token, and sorts the reply's status: 200, 400, 403,
/// 404 and 500 resolve, 401 ends the signed-in state, anything else rejects.
/// </summary>
public class RequestBuilder : Component
{
    public const long RESPONSE_OK = 200;
    public const long RESPONSE_BAD_REQUEST = 400;
    public const long RESPONSE_UNAUTHORIZED = 401;
    public const long RESPONSE_FORBIDDEN = 403;
    public const long RESPONSE_NOTFOUND = 404;
    public const long RESPONSE_ERROR = 500;

    /// <summary>The value of the "x-platform" header on every exchange with the game server.</summary>
    public const string Platform = "Android";

    /// <summary>The scene the app starts in, where a player whose token the server refused signs in again.</summary>
    public const string SignInScene = "LoginFacebook";

    private const string JsonContentType = "application/json";

    // Read once, when the component is made: a sign-in that completes later does not change it.
    private readonly string? authToken;

    public RequestBuilder()
    {
        var token = User.LoadCurrentUser()?.token;
        authToken = string.IsNullOrEmpty(token) ? null : token;
    }

    /// <summary>Whether this component will send an access token.</summary>
    public bool HasToken => authToken is not null;

    /// <summary>
    /// Creates the call's carrier: a new, empty object named <paramref name="carrierName"/> in the current scene,
    /// with a new request component on it. It stays until its scene goes.
    /// </summary>
    public static RequestBuilder OnNewCarrier(string carrierName)
    {
        var carrier = GameEngine.Current.Add(new GameObject(carrierName));
        return carrier.AddComponent(new RequestBuilder());
    }

    public Promise<RequestResponse> Get(string url) => Start("GET", url, null, null, useToken: true);

    public Promise<RequestResponse> Post(string url, byte[]? payload) =>
        Start("POST", url, payload, JsonContentType, useToken: true);

    public Promise<RequestResponse> Put(string url, byte[]? payload) =>
        Start("PUT", url, payload, JsonContentType, useToken: true);

    /// <summary>A PUT with a content type of the caller's (none for no header) and the token only when asked for.</summary>
    public Promise<RequestResponse> Put(string url, byte[] payload, string? contentHeader, bool useToken) =>
        Start("PUT", url, payload, contentHeader, useToken);

    /// <summary>
    /// Downloads a picture with a plain GET (no headers, no token) and resolves with it as a DXT1 texture without
    /// mipmaps. A download that fails resolves with <see cref="Texture.Placeholder"/>; it never rejects.
    /// </summary>
    public Promise<Texture> DownloadTexture(string url)
    {
        var promise = new Promise<Texture>();
        StartRoutine(TextureDownload(url, promise));
        return promise;
    }

    private HttpTransport Transport => Engine.Services.Get<HttpTransport>() ?? HttpTransport.Shared;

    private Promise<RequestResponse> Start(string requestType, string url, byte[]? payload, string? contentHeader, bool useToken)
    {
        var promise = new Promise<RequestResponse>();
        StartRoutine(SendRequest(requestType, promise, url, payload, contentHeader, useToken));
        return promise;
    }

    private IEnumerator SendRequest(string requestType, Promise<RequestResponse> promise, string url, byte[]? payload,
        string? contentHeader, bool useToken)
    {
        var request = new HttpExchangeRequest(requestType, url);
        if (contentHeader is not null)
        {
            request.WithHeader("Content-Type", contentHeader);
        }
        request.Body = payload;
        if (authToken is not null && useToken)
        {
            request.WithHeader("x-access-token", authToken);
        }
        request.WithHeader("x-platform", Platform);

        var exchange = Transport.Send(request);
        yield return new WaitForTask(exchange.Completion);

        var result = exchange.Result;
        if (result.IsNetworkFailure)
        {
            promise.Reject(new RequestFailedException(result.NetworkError!));
            yield break;
        }

        switch (result.Status)
        {
            case RESPONSE_OK:
            case RESPONSE_BAD_REQUEST:
            case RESPONSE_FORBIDDEN:
            case RESPONSE_NOTFOUND:
            case RESPONSE_ERROR:
                promise.Resolve(new RequestResponse(result.Status, result.Text));
                break;
            case RESPONSE_UNAUTHORIZED:
                // The server no longer takes the token: sign out and start over; the waiting screen goes with its scene.
                User.LoadCurrentUser()?.Logout();
                Engine.LoadScene(SignInScene);
                break;
            default:
                promise.Reject(new RequestFailedException("Unknown status code : " + result.Status));
                break;
        }
    }

    private IEnumerator TextureDownload(string url, Promise<Texture> promise)
    {
        var exchange = Transport.Send(new HttpExchangeRequest("GET", url));
        yield return new WaitForTask(exchange.Completion);

        var result = exchange.Result;
        if (result.IsNetworkFailure || result.Status < 200 || result.Status > 299)
        {
            promise.Resolve(Texture.Placeholder);
            yield break;
        }

        // Decoding a large photo takes a while; it runs off the main thread and the routine collects the texture.
        var body = result.Body;
        var decoding = Task.Run(() => TextureCodec.DecodeToDxt1(body));
        yield return new WaitForTask(decoding);
        promise.Resolve(decoding.IsCompletedSuccessfully && decoding.Result is { } texture ? texture : Texture.Placeholder);
    }
}

/// <summary>An exchange that ended without a result the calls can read: a network failure or an unexpected status.</summary>
public sealed class RequestFailedException(string message) : Exception(message);
