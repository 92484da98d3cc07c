/*
 * Runs the network's browser dialogs and queries in the background and hands each outcome to the
 * main thread. Sign-in and invite both go through RunDialog, which starts a loopback listener,
 * opens a page carrying its address, waits for the redirect and turns it into a result. Sign-in
 * adds a step: the code in the redirect is exchanged for a token, which is then stored in
 * CurrentAccessToken. GraphQuery uses that stored token, so it answers none until a sign-in has
 * succeeded. The dialogs share one cancellation source, so at most the newest stays waiting.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Kickvane.Engine;

/// <summary>
/// The social network reached the way a desktop app signs in: the system browser opens the network's sign-in
/// page, the network sends the browser back to a loopback address of ours with an authorisation code, and the
/// code is exchanged for an access token with a PKCE verifier that never left this process. Graph queries then
/// go over HTTPS with the token in a header. The stand-in network of the reference server speaks the same.
/// </summary>
public sealed class BrowserSocialNetwork : ISocialNetwork, IDisposable
{
    /// <summary>How long a sign-in or invite dialog in the browser may take before it counts as failed.</summary>
    public static readonly TimeSpan DialogBudget = TimeSpan.FromMinutes(5);

    private readonly SocialSettings settings;
    private readonly ISystemLauncher browser;
    private readonly HttpClient http;
    /// <summary>
    /// Source of the newest dialog, kept after that dialog ends; cancelling it then has no effect.
    /// </summary>
    private CancellationTokenSource? dialog;

    public BrowserSocialNetwork(SocialSettings settings, ISystemLauncher browser, HttpMessageHandler? handler = null)
    {
        this.settings = settings;
        this.browser = browser;
        // Redirects are not followed, so a 3xx reply counts as a failure and the code or token is
        // not carried on to another address. A handler passed in brings its own redirect and
        // cookie settings, and is disposed with the client. The 30 seconds apply to each request,
        // apart from the dialog's five minutes.
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public bool IsInitialized { get; private set; }

    public SocialAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>
    /// Compared with the clock at each read: an expired token makes this false while
    /// CurrentAccessToken still holds it.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken is { } token && token.ExpiresAt > DateTimeOffset.UtcNow;

    /// <summary>What is wrong with the settings' addresses, or none when they are usable.</summary>
    public string? SettingsProblem()
    {
        if (string.IsNullOrWhiteSpace(settings.AppId))
        {
            return "The social network's app id is not set.";
        }
        foreach (var (name, value) in new[]
        {
            ("sign-in", settings.ResolvedAuthorizeUrl),
            ("token", settings.ResolvedTokenUrl),
            ("graph", settings.ResolvedGraphUrl),
            ("invite", settings.ResolvedInviteDialogUrl),
        })
        {
            // Plain http passes for localhost but not for another host, since codes and tokens
            // travel to these addresses. A user name or password before the host is refused too,
            // with the same message.
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
                || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
                || !string.IsNullOrEmpty(uri.UserInfo))
            {
                return $"The social network's {name} address must be https (or http on loopback); it is \"{value}\".";
            }
        }
        return null;
    }

    public void Init(Action onInitComplete)
    {
        // The callback runs whether or not the settings are usable, so the caller has to read
        // IsInitialized in it.
        IsInitialized = SettingsProblem() is null;
        MainThread.Later(onInitComplete);
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onComplete)
    {
        // Each sign-in asks afresh: a player who cancels is not left signed in as before.
        CurrentAccessToken = null;
        // 32 random bytes become 43 characters of base64url, the shortest verifier PKCE allows.
        var verifier = RandomText(32);
        var state = RandomText(16);
        // The sign-in page sees only this hash; the verifier itself goes out with the code in
        // ExchangeAsync, so the code alone is not enough to get a token. S256 hashes the
        // verifier's text, not the random bytes behind it.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        RunDialog(
            redirectUri => settings.ResolvedAuthorizeUrl + "?" + Query(new()
            {
                ["client_id"] = settings.AppId,
                ["redirect_uri"] = redirectUri,
                ["response_type"] = "code",
                ["scope"] = string.Join(',', permissions),
                ["state"] = state,
                ["code_challenge"] = challenge,
                ["code_challenge_method"] = "S256",
            }),
            state,
            async (query, redirectUri, cancel) =>
            {
                // Checked before the code, because a refusal carries none. OAuth reports a
                // player's refusal as access_denied, which counts as cancelled; other errors are
                // failures with the network's own word as the reason.
                if (query.TryGetValue("error", out var error))
                {
                    return (error == "access_denied" ? SocialLoginResult.CancelledByPlayer : SocialLoginResult.Failed(error), (SocialAccessToken?)null);
                }
                if (!query.TryGetValue("code", out var code) || code.Length == 0)
                {
                    return (SocialLoginResult.Failed("The sign-in page gave no code."), null);
                }
                // The redirect address must be the one sent to the sign-in page, as OAuth servers
                // compare the two.
                var token = await ExchangeAsync(code, verifier, redirectUri, cancel);
                return token is null ? (SocialLoginResult.Failed("The code could not be exchanged for a token."), null) : (SocialLoginResult.Completed, token);
            },
            failure => (SocialLoginResult.Failed(failure), (SocialAccessToken?)null),
            outcome =>
            {
                // Stored before the returned action runs, so the handler already sees the new
                // sign-in state. A failed or cancelled sign-in stores null.
                CurrentAccessToken = outcome.Item2;
                return () => onComplete(outcome.Item1);
            });
    }

    public void GraphQuery(string path, string method, IReadOnlyDictionary<string, string> parameters, Action<IReadOnlyDictionary<string, object?>?> onAnswer)
    {
        // Without a live token no request is sent, yet the null answer still goes through WhenDone
        // like a real one.
        var token = IsLoggedIn ? CurrentAccessToken!.Token : null;
        // The graph address must end in a slash: "/me" is appended as "me". Parameters go into the
        // address whatever the method.
        var url = settings.ResolvedGraphUrl + path.TrimStart('/') + (parameters.Count > 0 ? "?" + Query(new(parameters)) : "");
        var answer = token is null
            ? Task.FromResult<IReadOnlyDictionary<string, object?>?>(null)
            : Task.Run(() => GraphAsync(method, url, token, CancellationToken.None));
        MainThread.WhenDone(answer, onAnswer);
    }

    public void AppInvite(string appLinkUrl, string previewImageUrl, Action<AppInviteResult> onClosed)
    {
        var state = RandomText(16);
        // A missing or unknown result in the redirect counts as failed, as do a timeout and a
        // browser that did not open.
        RunDialog(
            redirectUri => settings.ResolvedInviteDialogUrl + "?" + Query(new()
            {
                ["app_id"] = settings.AppId,
                ["app_link_url"] = appLinkUrl,
                ["preview_image_url"] = previewImageUrl,
                ["redirect_uri"] = redirectUri,
                ["state"] = state,
            }),
            state,
            (query, _, _) => Task.FromResult(query.GetValueOrDefault("result") switch
            {
                "sent" => AppInviteResult.Sent,
                "cancelled" => AppInviteResult.Cancelled,
                _ => AppInviteResult.Failed,
            }),
            _ => AppInviteResult.Failed,
            result => () => onClosed(result));
    }

    /// <summary>
    /// Opens <paramref name="page"/> in the browser and waits off the main thread for its redirect; the outcome
    /// is applied in the frame that sees it, while the scene that asked is still loaded. A dialog opened while
    /// another waits ends the older one.
    /// </summary>
    private void RunDialog<T>(Func<string, string> page, string state,
        Func<IReadOnlyDictionary<string, string>, string, CancellationToken, Task<T>> onRedirect,
        Func<string, T> onFailure, Func<T, Action> apply)
    {
        // The older dialog's wait ends as cancelled, and its caller is still told of a failure.
        dialog?.Cancel();
        // The budget starts here and covers the wait for the player as well as the token exchange
        // after it.
        var cancel = new CancellationTokenSource(DialogBudget);
        dialog = cancel;

        LoopbackRedirect redirect;
        try
        {
            // The listener has to exist before the page is built, because the page's address
            // contains the listener's own.
            redirect = new LoopbackRedirect();
            browser.Open(new Uri(page(redirect.RedirectUri)));
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException or UriFormatException or System.ComponentModel.Win32Exception)
        {
            var failure = onFailure("The browser could not be opened: " + e.Message);
            // Deferred so that the handler does not run inside the caller's own call.
            MainThread.Later(() => apply(failure)());
            return;
        }
        var outcome = Task.Run(async () =>
        {
            // The listener stays open until the redirect has been handled, and closes however the
            // task ends.
            using (redirect)
            {
                try
                {
                    var query = await redirect.WaitAsync(state, cancel.Token);
                    return await onRedirect(query, redirect.RedirectUri, cancel.Token);
                }
                catch (OperationCanceledException)
                {
                    // Reached when the budget runs out, a newer dialog starts, Dispose is called
                    // or the token request times out.
                    return onFailure("The dialog was not finished in time, or another took its place.");
                }
                catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
                {
                    return onFailure(e.Message);
                }
            }
        });
        // Two steps: apply records the result and returns the caller's callback, which is then
        // invoked.
        MainThread.WhenDone(outcome, result => apply(result)());
    }

    private async Task<SocialAccessToken?> ExchangeAsync(string code, string verifier, string redirectUri, CancellationToken cancel)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["client_id"] = settings.AppId,
            ["redirect_uri"] = redirectUri,
            ["code"] = code,
            ["code_verifier"] = verifier,
        });
        using var reply = await http.PostAsync(settings.ResolvedTokenUrl, form, cancel);
        if (!reply.IsSuccessStatusCode)
        {
            return null;
        }
        var body = GraphJson.ParseObject(await reply.Content.ReadAsStringAsync(cancel));
        if (body?.GetValueOrDefault("access_token") is not string token || token.Length == 0)
        {
            return null;
        }
        // GraphJson yields a long only for whole JSON numbers, so 3600 gives an hour, while a
        // missing, zero or quoted value falls back to one hour.
        var lifetime = body.GetValueOrDefault("expires_in") is long seconds && seconds > 0 ? TimeSpan.FromSeconds(seconds) : TimeSpan.FromHours(1);
        var expires = DateTimeOffset.UtcNow + lifetime;

        var granted = new List<string>();
        // The player may grant less than was asked, so the list comes from the network's answer.
        // If this query fails the list stays empty and the sign-in still completes.
        var permissions = await GraphAsync("GET", settings.ResolvedGraphUrl + "me/permissions", token, cancel);
        if (permissions?.GetValueOrDefault("data") is IEnumerable<object?> list)
        {
            foreach (var item in list)
            {
                if (item is IReadOnlyDictionary<string, object?> p && p.GetValueOrDefault("status") is "granted" && p.GetValueOrDefault("permission") is string name)
                {
                    granted.Add(name);
                }
            }
        }
        var me = await GraphAsync("GET", settings.ResolvedGraphUrl + "me?fields=id", token, cancel);
        // The id may arrive as text or as a number; without either it is empty and the token is
        // still returned.
        var id = me?.GetValueOrDefault("id") switch
        {
            string s => s,
            long l => l.ToString(CultureInfo.InvariantCulture),
            _ => "",
        };
        return new SocialAccessToken(token, id, granted, expires);
    }

    /// <summary>
    /// Answers null for a refused status, a network error, a timeout or a cancellation, so callers
    /// test for null instead of catching. A reply that is not a JSON object is null as well.
    /// </summary>
    private async Task<IReadOnlyDictionary<string, object?>?> GraphAsync(string method, string url, string token, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var reply = await http.SendAsync(request, cancel);
            if (!reply.IsSuccessStatusCode)
            {
                return null;
            }
            return GraphJson.ParseObject(await reply.Content.ReadAsStringAsync(cancel));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Names and values are both escaped, so "a&amp;b" becomes "a%26b" and cannot start a new
    /// parameter.
    /// </summary>
    private static string Query(Dictionary<string, string> values) =>
        string.Join('&', values.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));

    private static string RandomText(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>
    /// Plain base64 uses +, / and =, which have meanings of their own in a query, so they are
    /// replaced or dropped.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose()
    {
        dialog?.Cancel();
        http.Dispose();
    }
}
