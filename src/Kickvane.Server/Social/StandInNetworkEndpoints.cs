/*
 * Serves a small imitation of a social network over HTTP, so that an app can run through sign-in,
 * profile queries and invites against demo accounts. The sign-in page posts its form back to the
 * same path, which redirects to the app with a code; the app trades code and verifier for an
 * access token, and the Graph handlers accept that token as a bearer header. Codes and tokens live
 * in SocialStore, and the handlers themselves keep no state between requests. Because the pages
 * carry their parameters through the browser in hidden fields, each post checks them again.
 * Pictures are drawn by Png on request and need no token.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Kickvane.Server.Data;

namespace Kickvane.Server.Social;

/// <summary>
/// The stand-in social network under social/: its sign-in page (authorisation code with PKCE, sent back to a
/// loopback address of the app), the token exchange, the Graph queries "/me", "/me/friends", "/me/picture" and
/// "/me/permissions", the app invite dialog, and the demo accounts' pictures. Served only when the server's
/// SocialStandIn setting is on.
/// </summary>
internal static class StandInNetworkEndpoints
{
    /// <summary>
    /// Used for the routes and for the picture links written into pages and replies, so both move
    /// together when it changes.
    /// </summary>
    public const string Prefix = "/social";

    public static void Map(WebApplication app)
    {
        // The forms built below contain no antiforgery field, and an app calling the token
        // exchange has none to send, so the posts opt out of that check.
        var social = app.MapGroup(Prefix);
        social.MapGet("/dialog/oauth", SignInPage);
        social.MapPost("/dialog/oauth", SignIn).DisableAntiforgery();
        social.MapPost("/oauth/access_token", Exchange).DisableAntiforgery();
        social.MapGet("/graph/me", Me);
        social.MapGet("/graph/me/permissions", Permissions);
        social.MapGet("/graph/me/friends", Friends);
        social.MapGet("/graph/me/picture", Picture);
        social.MapGet("/dialog/appinvite", InvitePage);
        social.MapPost("/dialog/appinvite", Invite).DisableAntiforgery();
        social.MapGet("/pictures/{name}", PictureFile);
        social.MapGet("/images/{name}", Image);
    }

    // ---- sign-in ----

    private sealed record SignInRequest(string ClientId, string RedirectUri, string Scope, string State, string Challenge);

    /// <summary>The request's sign-in parameters, or what is wrong with them. Nothing is redirected before this passes.</summary>
    private static (SignInRequest? Request, string? Problem) ReadSignIn(Func<string, string> value, StandInSettings settings)
    {
        // The delegate lets one set of checks serve both the page's query string and the posted
        // form; a missing parameter arrives as an empty string and fails its check, apart from
        // scope and state, which may be empty.
        var clientId = value("client_id");
        var redirectUri = value("redirect_uri");
        if (!settings.IsApp(clientId))
        {
            return (null, "This app is not known to the network.");
        }
        if (!IsLoopbackRedirect(redirectUri))
        {
            return (null, "The app must be sent back to a loopback address (http://127.0.0.1:PORT/...).");
        }
        if (value("response_type") != "code" || value("code_challenge_method") != "S256")
        {
            return (null, "Only the authorisation code with an S256 challenge is offered.");
        }
        var challenge = value("code_challenge");
        // A SHA-256 hash in unpadded base64url is 43 characters long, so a shorter challenge can't
        // come from the S256 method.
        if (challenge.Length is < 43 or > 128)
        {
            return (null, "The code challenge is missing.");
        }
        // Unknown permissions and repeats are dropped without an error: "email,
        // foo,user_friends,email" becomes "email,user_friends". From here on the scope holds known
        // names only, joined by commas without spaces.
        var scope = string.Join(',', value("scope").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(StandInSettings.Known.Contains).Distinct());
        return (new SignInRequest(clientId, redirectUri, scope, value("state"), challenge), null);
    }

    /// <summary>
    /// Accepts plain http to localhost, 127.x.x.x or [::1], with any port. A fragment is refused
    /// because WithQuery appends to the end of the text, and after a '#' the code and state would
    /// never reach the app's listener. The invite dialog uses the same rule.
    /// </summary>
    public static bool IsLoopbackRedirect(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback
        && string.IsNullOrEmpty(uri.UserInfo) && string.IsNullOrEmpty(uri.Fragment) && value.Length <= 512;

    /// <summary>
    /// Writes the whole request into the form, since nothing is stored until the user has agreed.
    /// </summary>
    private static IResult SignInPage(HttpContext context, StandInSettings settings)
    {
        var query = context.Request.Query;
        var (request, problem) = ReadSignIn(k => query[k].ToString(), settings);
        if (request is null)
        {
            return Page(context, 400, "Sign-in link not valid", $"<p>{Enc(problem!)}</p>");
        }
        var body = new StringBuilder();
        // The form names no action, so the browser posts to the page's own address, where SignIn
        // is mapped.
        body.Append("<p>An app wants you to sign in. Choose a demo account:</p><form method=post>");
        // Carries all that ReadSignIn will ask for again on the post. The last two are constants
        // because no other value gets past its checks.
        foreach (var (name, value) in new[]
        {
            ("client_id", request.ClientId), ("redirect_uri", request.RedirectUri), ("scope", request.Scope), ("state", request.State),
            ("code_challenge", request.Challenge), ("code_challenge_method", "S256"), ("response_type", "code"),
        })
        {
            body.Append(CultureInfo.InvariantCulture, $"<input type=hidden name=\"{name}\" value=\"{Enc(value)}\">");
        }
        // Ticks the first account in advance, so a form sent unchanged still names one.
        var first = true;
        foreach (var account in StandInAccounts.All)
        {
            body.Append(CultureInfo.InvariantCulture,
                $"<label class=account><input type=radio name=account value=\"{account.Id}\"{(first ? " checked" : "")}> <img src=\"{Prefix}/pictures/{account.Id}.png\" alt=\"\" width=40 height=40> {Enc(account.Name)} <small>{Enc(account.Email ?? "no e-mail address")}</small></label>");
            first = false;
        }
        body.Append("<p>It asks to see:</p>");
        // Splitting an empty scope would otherwise give one empty entry and a checkbox without a
        // name. A box the user clears is left out of the post, which is how SignIn learns of a
        // refusal.
        foreach (var permission in request.Scope.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            body.Append(CultureInfo.InvariantCulture, $"<label><input type=checkbox name=grant value=\"{Enc(permission)}\" checked> {Enc(Describe(permission))}</label>");
        }
        body.Append("<p><button name=action value=allow>Continue</button> <button name=action value=deny>Cancel</button></p></form>");
        return Page(context, 200, "Sign in to the stand-in network", body.ToString());
    }

    private static async Task<IResult> SignIn(HttpContext context, StandInSettings settings, SocialStore store)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The hidden fields come back from the browser and may differ from what the page wrote, so
        // they pass through the same checks before any redirect uses them.
        var (request, problem) = ReadSignIn(k => form[k].ToString(), settings);
        if (request is null)
        {
            return Page(context, 400, "Sign-in link not valid", $"<p>{Enc(problem!)}</p>");
        }
        // Anything but "allow" counts as a refusal, a missing action too. The app still gets its
        // state back, so it can match the answer to its request.
        if (form["action"] != "allow")
        {
            return Results.Redirect(WithQuery(request.RedirectUri, ("error", "access_denied"), ("state", request.State)));
        }
        // NumberStyles.None takes digits only, so signs, spaces and separators fail along with ids
        // that no demo account has.
        if (!long.TryParse(form["account"], NumberStyles.None, CultureInfo.InvariantCulture, out var accountId) || StandInAccounts.ById(accountId) is null)
        {
            return Page(context, 400, "No account chosen", "<p>Go back and choose one of the demo accounts.</p>");
        }
        // Keeps only what was both asked for and ticked: a scope of "public_profile,email" with
        // just email ticked gives "email", and a posted grant outside the scope is ignored.
        var granted = form["grant"].Select(g => g ?? "").ToHashSet();
        var scope = string.Join(',', request.Scope.Split(',', StringSplitOptions.RemoveEmptyEntries).Where(granted.Contains));
        // The code is stored with the client, the redirect address and the challenge, because
        // Exchange compares all three before it gives out a token.
        var code = await store.IssueCodeAsync(accountId, scope, request.ClientId, request.RedirectUri, request.Challenge, StandInSettings.CodeLifetime);
        return Results.Redirect(WithQuery(request.RedirectUri, ("code", code), ("state", request.State)));
    }

    private static async Task<IResult> Exchange(HttpContext context, StandInSettings settings, SocialStore store)
    {
        // Reading a form from a body of another content type throws, so this answers with an OAuth
        // error first.
        if (!context.Request.HasFormContentType)
        {
            return OAuthError("invalid_request");
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (form["grant_type"] != "authorization_code")
        {
            return OAuthError("unsupported_grant_type");
        }
        var code = form["code"].ToString();
        // An empty or overlong code never reaches the store. The code is taken before client,
        // address and verifier are compared.
        var grant = code.Length is 0 or > 512 ? null : await store.TakeCodeAsync(code);
        var verifier = form["code_verifier"].ToString();
        // The redirect address must equal the earlier one character for character; a trailing
        // slash more or less fails. Every mismatch gets the same answer, so the caller isn't told
        // which part was wrong.
        if (grant is null || grant.client_id != form["client_id"] || grant.redirect_uri != form["redirect_uri"]
            || verifier.Length is < 43 or > 128 || !ChallengeMatches(verifier, grant.challenge))
        {
            return OAuthError("invalid_grant");
        }
        // Account, scope and client come from the stored grant, not from this form, so the caller
        // can't widen what the user agreed to.
        var token = await store.IssueTokenAsync(grant.account_id, grant.scope, grant.client_id, settings.TokenLifetime);
        return Results.Json(new Dictionary<string, object>
        {
            ["access_token"] = token,
            ["token_type"] = "bearer",
            ["expires_in"] = (long)settings.TokenLifetime.TotalSeconds,
        });
    }

    /// <summary>
    /// The S256 rule of PKCE: the verifier is hashed and encoded, and must give the challenge sent
    /// at sign-in. FixedTimeEquals returns false when the lengths differ and otherwise takes the
    /// same time wherever the texts part.
    /// </summary>
    private static bool ChallengeMatches(string verifier, string challenge)
    {
        var computed = Encoding.ASCII.GetBytes(Auth.Tokens.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
        return CryptographicOperations.FixedTimeEquals(computed, Encoding.ASCII.GetBytes(challenge));
    }

    // ---- Graph ----

    /// <summary>The grant behind the request's bearer token, as the real network answers a bad one: 400 with an OAuth error.</summary>
    private static async Task<(SocialTokenRow? Grant, StandInAccount? Account, IResult? Refusal)> GraphCallerAsync(HttpContext context, SocialStore store, StandInSettings settings)
    {
        // A header of another scheme, or none, leaves an empty token, which goes through the same
        // lookup as any other. The 7 is the length of "Bearer ", matched in any case.
        var header = context.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : "";
        var grant = await store.TokenAsync(token);
        // The app id is checked on every call, so a token whose app is not in the settings is
        // refused even if the store still returns it. Either Refusal is set and the other two are
        // null, or the reverse; callers rely on this when they use grant and account after testing
        // Refusal alone.
        if (grant is null || !settings.IsApp(grant.client_id) || StandInAccounts.ById(grant.account_id) is not { } account)
        {
            return (null, null, Results.Json(new { error = new { message = "Invalid OAuth access token.", type = "OAuthException", code = 190 } }, statusCode: 400));
        }
        return (grant, account, null);
    }

    private static async Task<IResult> Me(HttpContext context, SocialStore store, StandInSettings settings)
    {
        var (grant, account, refusal) = await GraphCallerAsync(context, store, settings);
        if (refusal is not null)
        {
            return refusal;
        }
        var fields = context.Request.Query["fields"].ToString();
        // Without a fields parameter the reply holds id and name. Names not handled below are
        // skipped without an error, and a repeated one just sets the same key again.
        var wanted = (fields.Length == 0 ? "id,name" : fields).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var answer = new Dictionary<string, object>();
        foreach (var field in wanted)
        {
            switch (field)
            {
                case "id":
                    answer["id"] = Id(account!.Id);
                    break;
                case "name":
                    answer["name"] = account!.Name;
                    break;
                case "first_name":
                    answer["first_name"] = account!.FirstName;
                    break;
                case "last_name":
                    answer["last_name"] = account!.LastName;
                    break;
                // Like the real network: the address only with the permission, and not at all when there is none.
                case "email" when grant!.Permissions.Contains(StandInSettings.Email) && account!.Email is { } email:
                    answer["email"] = email;
                    break;
            }
        }
        return Results.Json(answer);
    }

    private static async Task<IResult> Permissions(HttpContext context, SocialStore store, StandInSettings settings)
    {
        var (grant, _, refusal) = await GraphCallerAsync(context, store, settings);
        if (refusal is not null)
        {
            return refusal;
        }
        // Lists every known permission, so "declined" covers both one the user cleared and one the
        // app never asked for. A token with only email shows the other two as declined.
        var data = StandInSettings.Known.Select(p => new { permission = p, status = grant!.Permissions.Contains(p) ? "granted" : "declined" });
        return Results.Json(new { data });
    }

    private static async Task<IResult> Friends(HttpContext context, SocialStore store, StandInSettings settings)
    {
        var (grant, account, refusal) = await GraphCallerAsync(context, store, settings);
        if (refusal is not null)
        {
            return refusal;
        }
        // A limit that is missing, negative, not a number or too big for an int becomes 25; 9000
        // is cut to 5000, and 0 gives an empty list with the count still whole.
        var limit = int.TryParse(context.Request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? Math.Clamp(l, 0, 5000) : 25;
        // Without the permission the reply is an empty list and a count of 0, not an error. OfType
        // drops the nulls that ById gives for ids without an account.
        var friends = grant!.Permissions.Contains(StandInSettings.Friends)
            ? account!.Friends.Select(StandInAccounts.ById).OfType<StandInAccount>().ToList()
            : [];
        // The count is taken before the limit: Maya with limit=2 gets two friends and a
        // total_count of 4.
        return Results.Json(new
        {
            data = friends.Take(limit).Select(f => new { id = Id(f.Id), name = f.Name }),
            summary = new { total_count = friends.Count },
        });
    }

    private static async Task<IResult> Picture(HttpContext context, SocialStore store, StandInSettings settings, ServerAddress address)
    {
        var (_, account, refusal) = await GraphCallerAsync(context, store, settings);
        if (refusal is not null)
        {
            return refusal;
        }
        // The switch binds tighter than the plus signs, so it picks only the file name. Prefix
        // loses its slash here and none is added, so PublicUrl has to end with one. The "-gone"
        // name is no plain number, so PictureFile answers it with 404, which is the failed
        // download this case is for.
        var url = address.PublicUrl + Prefix.TrimStart('/') + "/pictures/" + account!.Picture switch
        {
            StandInPicture.Silhouette => "silhouette.png",
            StandInPicture.Gone => Id(account.Id) + "-gone.png",
            _ => Id(account.Id) + ".png",
        };
        // Only the exact value "false" gives the JSON description; any other value, or none,
        // redirects to the picture. The 200 by 200 reported must match the size PictureFile draws.
        if (context.Request.Query["redirect"] != "false")
        {
            return Results.Redirect(url);
        }
        return Results.Json(new { data = new { is_silhouette = account.Picture == StandInPicture.Silhouette, url, width = 200, height = 200 } });
    }

    private static IResult PictureFile(string name)
    {
        if (name == "silhouette.png")
        {
            return Results.Bytes(Png.Disc(200, "#8A90A2", silhouette: true), "image/png");
        }
        // The ending is tested first, so cutting four characters can't run past the start of the
        // name. An account whose picture counts as gone still has one under its plain id, and the
        // sign-in page shows that.
        if (name.EndsWith(".png", StringComparison.Ordinal)
            && long.TryParse(name[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && StandInAccounts.ById(id) is { } account)
        {
            return Results.Bytes(Png.Disc(200, account.Colour, silhouette: account.Picture == StandInPicture.Silhouette), "image/png");
        }
        return Results.NotFound();
    }

    private static IResult Image(string name) => name switch
    {
        "tile.png" => Results.Bytes(Png.Disc(256, "#0F3D2E", silhouette: false), "image/png"),
        "share-banner.png" => Results.Bytes(Png.Banner(600, 314), "image/png"),
        _ => Results.NotFound(),
    };

    // ---- invite dialog ----

    private static IResult InvitePage(HttpContext context, StandInSettings settings)
    {
        // Checks app and address before showing anything, as the sign-in page does, but with a
        // single message for both.
        var q = context.Request.Query;
        var redirect = q["redirect_uri"].ToString();
        if (!settings.IsApp(q["app_id"].ToString()) || !IsLoopbackRedirect(redirect))
        {
            return Page(context, 400, "Invite link not valid", "<p>This invite dialog was not opened by a known app.</p>");
        }
        var preview = q["preview_image_url"].ToString();
        var body = new StringBuilder("<form method=post>");
        // All five values travel with the form, though Invite reads only the app id, the redirect
        // address and the state.
        foreach (var name in new[] { "app_id", "redirect_uri", "state", "app_link_url", "preview_image_url" })
        {
            body.Append(CultureInfo.InvariantCulture, $"<input type=hidden name=\"{name}\" value=\"{Enc(q[name].ToString())}\">");
        }
        // Only an absolute http or https address becomes an image; with anything else the page
        // simply has no preview.
        if (Uri.TryCreate(preview, UriKind.Absolute, out var previewUri) && previewUri.Scheme is "https" or "http")
        {
            body.Append(CultureInfo.InvariantCulture, $"<p><img src=\"{Enc(preview)}\" alt=\"\" style=\"max-width:100%\"></p>");
        }
        body.Append(CultureInfo.InvariantCulture, $"<p>Invite your friends to play. They will be sent to <code>{Enc(q["app_link_url"].ToString())}</code>.</p>");
        body.Append("<p><button name=action value=send>Send invites</button> <button name=action value=cancel>Cancel</button></p></form>");
        return Page(context, 200, "Invite friends", body.ToString());
    }

    private static async Task<IResult> Invite(HttpContext context, StandInSettings settings)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var redirect = form["redirect_uri"].ToString();
        // Checked again because the values come back through the browser, and the redirect below
        // goes wherever the form says.
        if (!settings.IsApp(form["app_id"].ToString()) || !IsLoopbackRedirect(redirect))
        {
            return Page(context, 400, "Invite link not valid", "<p>This invite dialog was not opened by a known app.</p>");
        }
        // Nothing is stored or sent to the friends; the outcome exists only as the result
        // parameter the app receives. Any action other than "send" counts as cancelled.
        var result = form["action"] == "send" ? "sent" : "cancelled";
        return Results.Redirect(WithQuery(redirect, ("result", result), ("state", form["state"].ToString())));
    }

    // ---- helpers ----

    private static string Describe(string permission) => permission switch
    {
        StandInSettings.Profile => "your name and picture",
        StandInSettings.Email => "your e-mail address",
        StandInSettings.Friends => "which of your friends use the app",
        _ => permission,
    };

    /// <summary>
    /// Graph replies carry ids as strings of plain digits, the same form that PictureFile parses
    /// back from a file name.
    /// </summary>
    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Also encodes quotes, so the result fits inside the double-quoted attributes used here as
    /// well as in text.
    /// </summary>
    private static string Enc(string text) => WebUtility.HtmlEncode(text);

    private static string WithQuery(string uri, params (string Key, string Value)[] values) =>
        uri + (uri.Contains('?') ? "&" : "?") + string.Join('&', values.Select(v => Uri.EscapeDataString(v.Key) + "=" + Uri.EscapeDataString(v.Value)));

    private static IResult OAuthError(string error) => Results.Json(new { error }, statusCode: 400);

    /// <summary>
    /// The title is encoded here but the body is inserted as it stands, so callers must pass any
    /// outside text through Enc before building it.
    /// </summary>
    private static IResult Page(HttpContext context, int status, string title, string body)
    {
        // The image sources are widened because an invite preview may come from any host. Browsers
        // heed only the first of two equal directives, so this takes effect only while the shared
        // policy has no img-src of its own.
        context.Response.Headers.ContentSecurityPolicy = Endpoints.ReplyHeaders.PageSecurityPolicy + "; img-src 'self' https: http:";
        // Kept out of the template below, where the braces of the CSS would be read as
        // interpolation holes.
        const string style = "body{font-family:sans-serif;max-width:32em;margin:2em auto;padding:0 1em;color:#242637}label{display:block;margin:.5em 0}label.account img{vertical-align:middle;border-radius:50%}button{font-size:1.1em;padding:.4em 1.2em}";
        var html = $"""
            <!doctype html><html lang=en><meta charset=utf-8><meta name=viewport content="width=device-width">
            <title>{Enc(title)}</title>
            <style>{style}</style>
            <h1>{Enc(title)}</h1>
            {body}
            """;
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
