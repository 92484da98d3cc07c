/*
 * Walks through the OAuth authorization code flow with PKCE over plain HTTP requests. TokenAsync
 * makes a random verifier, passes its challenge to CodeAsync, which loads the sign-in page and
 * posts its form, and then trades the returned code and the verifier for a token in ExchangeAsync.
 * The steps can also be called one by one, so a test can change a value between them. GraphAsync
 * then uses the token.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Kickvane.Server.Tests.Support;

/// <summary>
/// Plays the player's browser and the app's loopback redirect against the stand-in network: opens the sign-in
/// page, submits it as one demo account with the permissions chosen, and exchanges the code as an app does.
/// </summary>
public sealed class StandInBrowser(string baseUrl, string clientId = "kickvane-desktop")
{
    /// <summary>
    /// Nothing has to listen here: the redirect is not followed, and the code is read from its
    /// Location header.
    /// </summary>
    public const string Redirect = "http://127.0.0.1:9/callback";

    /// <summary>
    /// Following redirects would lose the Location header that CodeAsync needs. Without cookies,
    /// one sign-in through this shared client cannot affect the next.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };

    public static readonly string[] AllPermissions = ["public_profile", "email", "user_friends"];

    /// <summary>A signed-in access token of <paramref name="account"/> with <paramref name="grant"/> granted.</summary>
    public async Task<string> TokenAsync(long account, IEnumerable<string>? grant = null)
    {
        // Only the hash of the verifier goes with the sign-in; the verifier itself is first sent
        // in the exchange, where it ties the code to whoever asked for it.
        var verifier = Tokens(32);
        var code = await CodeAsync(account, grant ?? AllPermissions, Challenge(verifier));
        var (status, body) = await ExchangeAsync(code, verifier);
        Assert.Equal(200, status);
        return body["access_token"]!.GetValue<string>();
    }

    /// <summary>Signs in on the page and returns the code the redirect carries.</summary>
    public async Task<string> CodeAsync(long account, IEnumerable<string> grant, string challenge, string state = "s1")
    {
        var query = SignInQuery(challenge, state);
        var page = await Client.GetAsync(baseUrl + "social/dialog/oauth?" + query);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Sends the query's fields back as the page's form would, with one "grant" field per
        // permission, hence pairs and not a dictionary. An empty grant sends none, though the
        // scope still asks for all permissions.
        var form = Fields(query).Concat([new("account", account.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("action", "allow")])
            .Concat(grant.Select(g => new KeyValuePair<string, string>("grant", g)));
        var reply = await Client.PostAsync(baseUrl + "social/dialog/oauth", new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        var location = reply.Headers.Location!.OriginalString;
        Assert.StartsWith(Redirect + "?", location);
        var back = Query(location);
        Assert.Equal(state, back["state"]);
        return back["code"];
    }

    /// <summary>
    /// The status is returned unchecked, so a test can pass a wrong code, verifier or redirect and
    /// look at the refusal. The body must be JSON, or parsing throws.
    /// </summary>
    public async Task<(int Status, JsonNode Body)> ExchangeAsync(string code, string verifier, string? redirect = null)
    {
        var reply = await Client.PostAsync(baseUrl + "social/oauth/access_token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["client_id"] = clientId,
            ["redirect_uri"] = redirect ?? Redirect,
            ["code"] = code,
            ["code_verifier"] = verifier,
        }));
        return ((int)reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync())!);
    }

    public async Task<(int Status, JsonNode Body)> GraphAsync(string token, string pathAndQuery)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + "social/graph/" + pathAndQuery);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var reply = await Client.SendAsync(request);
        return ((int)reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync())!);
    }

    /// <summary>
    /// Goes through the shared client, so a redirect comes back as the response itself.
    /// </summary>
    public static async Task<HttpResponseMessage> GetAsync(string url) => await Client.GetAsync(url);

    public static async Task<HttpResponseMessage> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        await Client.PostAsync(url, new FormUrlEncodedContent(form));

    /// <summary>
    /// Values are escaped, so the commas in the scope become %2C. A test can pass another redirect
    /// or appId to see how the sign-in page answers.
    /// </summary>
    public string SignInQuery(string challenge, string state = "s1", string? redirect = null, string? appId = null) =>
        string.Join('&', new Dictionary<string, string>
        {
            ["client_id"] = appId ?? clientId,
            ["redirect_uri"] = redirect ?? Redirect,
            ["response_type"] = "code",
            ["scope"] = string.Join(',', AllPermissions),
            ["state"] = state,
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
        }.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));

    public static Dictionary<string, string> Query(string url) =>
        url[(url.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p.Length > 1 ? p[1] : ""));

    /// <summary>
    /// The values come out unescaped, as FormUrlEncodedContent escapes them again.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, string>> Fields(string query) => Query("?" + query);

    public static string Tokens(int bytes) => Kickvane.Server.Auth.Tokens.Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>
    /// The S256 method named in SignInQuery: SHA-256 over the verifier's ASCII text, in Base64Url.
    /// </summary>
    public static string Challenge(string verifier) => Kickvane.Server.Auth.Tokens.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
}
