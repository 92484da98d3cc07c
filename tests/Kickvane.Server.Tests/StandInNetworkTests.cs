using System.Net;
using Kickvane.Server.Social;
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

public class StandInFixture : ServerFixture
{
    protected override void Configure(ServerOptions options) => options.SocialStandIn = true;
}

/// <summary>
/// Inherits the setting and changes just the database, so both sealed classes run the same tests on
/// an equally configured server.
/// </summary>
public sealed class PostgresStandInFixture : StandInFixture
{
    protected override TestDatabase CreateDatabase() => new PostgresTestDatabase();
}

public abstract class StandInNetworkTests(StandInFixture fixture)
{
    private readonly StandInFixture server = fixture.Ready();

    /// <summary>
    /// Makes a new browser on each access, so no test can lean on something an earlier call left in
    /// the object.
    /// </summary>
    private StandInBrowser Browser => new(server.Server.BaseUrl);

    /// <summary>
    /// The property names are the JSON keys, since Api serializes them as they stand. The id and
    /// the token are separate arguments so that a test can pair one account's token with another's
    /// id.
    /// </summary>
    private static object SignIn(long id, string token, string email = "") =>
        new { email, first_name = "", last_name = "", facebook_id = id, facebook_access_token = token };

    [SkippableFact]
    public async Task A_code_is_exchanged_once_and_only_with_its_own_verifier_and_redirect()
    {
        // The challenge goes out with the sign-in and the verifier follows at the exchange. Each
        // attempt below starts with a new code, so that a refusal has one cause.
        var verifier = StandInBrowser.Tokens(32);
        var challenge = StandInBrowser.Challenge(verifier);

        var wrongVerifierCode = await Browser.CodeAsync(StandInAccounts.Maya, StandInBrowser.AllPermissions, challenge);
        Assert.Equal(400, (await Browser.ExchangeAsync(wrongVerifierCode, StandInBrowser.Tokens(32))).Status);
        // A code is used up by a failed exchange too: a stolen code cannot be tried again and again.
        Assert.Equal(400, (await Browser.ExchangeAsync(wrongVerifierCode, verifier)).Status);

        // The verifier is right this time, which leaves the redirect address as the reason for the
        // 400.
        var otherRedirectCode = await Browser.CodeAsync(StandInAccounts.Maya, StandInBrowser.AllPermissions, challenge);
        Assert.Equal(400, (await Browser.ExchangeAsync(otherRedirectCode, verifier, "http://127.0.0.1:10/callback")).Status);

        var code = await Browser.CodeAsync(StandInAccounts.Maya, StandInBrowser.AllPermissions, challenge);
        var (status, body) = await Browser.ExchangeAsync(code, verifier);
        Assert.Equal(200, status);
        Assert.Equal("bearer", body["token_type"]!.GetValue<string>());
        Assert.Equal(7200, body["expires_in"]!.GetValue<long>());
        // The same code and verifier that just gave 200 are refused the second time, so success
        // uses a code up as well.
        Assert.Equal(400, (await Browser.ExchangeAsync(code, verifier)).Status);
    }

    /// <summary>
    /// The first two cases have a bad redirect. The third has the good one and fails for its app
    /// id, which the test picks by comparing this label, so the two texts must stay the same.
    /// </summary>
    public static TheoryData<string, string> BadSignInLinks => new()
    {
        { "redirect elsewhere", "https://evil.example/callback" },
        { "redirect to a file", "file:///etc/passwd" },
        { "unknown app", StandInBrowser.Redirect },
    };

    [SkippableTheory]
    [MemberData(nameof(BadSignInLinks))]
    public async Task A_sign_in_link_for_another_app_or_a_non_loopback_address_shows_an_error_and_sends_nobody_anywhere(string fault, string redirect)
    {
        var query = Browser.SignInQuery(StandInBrowser.Challenge(StandInBrowser.Tokens(32)), redirect: redirect, appId: fault == "unknown app" ? "someone-else" : null);
        using var page = await StandInBrowser.GetAsync(server.Server.BaseUrl + "social/dialog/oauth?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);

        // The form is posted without relying on the page, since a check made when showing the page
        // would not stop a form sent directly. The missing Location header shows that the browser
        // is not sent on.
        var form = StandInBrowser.Fields(query).Concat([new("account", StandInAccounts.Maya.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("action", "allow")]);
        using var post = await StandInBrowser.PostFormAsync(server.Server.BaseUrl + "social/dialog/oauth", form);
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
        Assert.Null(post.Headers.Location);
    }

    [SkippableFact]
    public async Task The_sign_in_page_names_every_demo_account_with_the_markup_of_its_values_escaped()
    {
        // The state would close a quoted attribute and open a script element if it were written
        // into the page unescaped, which the search for "<script>" below would find.
        var query = Browser.SignInQuery(StandInBrowser.Challenge(StandInBrowser.Tokens(32)), state: "\"><script>alert(1)</script>");
        using var page = await StandInBrowser.GetAsync(server.Server.BaseUrl + "social/dialog/oauth?" + query);
        var html = await page.Content.ReadAsStringAsync();
        Assert.All(StandInAccounts.All, a => Assert.Contains(a.Name, html));
        Assert.DoesNotContain("<script>", html);
        // DENY tells browsers not to show the page inside a frame of another page.
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
    }

    [SkippableFact]
    public async Task Cancelling_sends_the_app_access_denied()
    {
        var query = Browser.SignInQuery(StandInBrowser.Challenge(StandInBrowser.Tokens(32)), state: "st");
        using var reply = await StandInBrowser.PostFormAsync(server.Server.BaseUrl + "social/dialog/oauth", StandInBrowser.Fields(query).Append(new("action", "deny")));
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        // Comparing the whole query shows that the state comes back unchanged and that no code is
        // sent along with the error.
        Assert.Equal(new Dictionary<string, string> { ["error"] = "access_denied", ["state"] = "st" }, StandInBrowser.Query(reply.Headers.Location!.OriginalString));
    }

    [SkippableFact]
    public async Task The_graph_answers_what_the_grant_allows()
    {
        var full = await Browser.TokenAsync(StandInAccounts.Maya);
        var (_, me) = await Browser.GraphAsync(full, "me?fields=id,email,first_name,last_name");
        Assert.Equal(("5100000001", "maya.okafor@standin.example", "Maya", "Okafor"),
            (me["id"]!.GetValue<string>(), me["email"]!.GetValue<string>(), me["first_name"]!.GetValue<string>(), me["last_name"]!.GetValue<string>()));
        var (_, friends) = await Browser.GraphAsync(full, "me/friends?limit=5000");
        // The comparison covers order as well as content, so the friends must come in this
        // sequence.
        Assert.Equal(["5100000002", "5100000003", "5100000004", "5100000006"], friends["data"]!.AsArray().Select(f => f!["id"]!.GetValue<string>()));

        // Same account, smaller grant: the email asked for is left out without an error, the
        // friends list is empty rather than refused, and the two permissions not granted are still
        // listed, as declined.
        var profileOnly = await Browser.TokenAsync(StandInAccounts.Maya, ["public_profile"]);
        var (_, bare) = await Browser.GraphAsync(profileOnly, "me?fields=id,email,first_name,last_name");
        Assert.Null(bare["email"]);
        Assert.Empty((await Browser.GraphAsync(profileOnly, "me/friends?limit=5000")).Body["data"]!.AsArray());
        var (_, permissions) = await Browser.GraphAsync(profileOnly, "me/permissions");
        Assert.Equal(["granted", "declined", "declined"], permissions["data"]!.AsArray().Select(p => p!["status"]!.GetValue<string>()));

        var (refused, error) = await Browser.GraphAsync("made-up", "me");
        // 190 is the Graph API's code for an access token it does not accept.
        Assert.Equal((400, 190), (refused, error["error"]!["code"]!.GetValue<int>()));
    }

    /// <summary>
    /// Account, whether the picture is a silhouette, and the status of the download. Lena's
    /// silhouette is still a real file, while Sami's query succeeds and the address it gives
    /// answers 404.
    /// </summary>
    public static TheoryData<long, bool, int> Pictures => new()
    {
        { StandInAccounts.Maya, false, 200 },
        { StandInAccounts.Lena, true, 200 },
        { StandInAccounts.Sami, false, 404 },
    };

    [SkippableTheory]
    [MemberData(nameof(Pictures))]
    public async Task The_picture_query_gives_an_address_that_serves_the_picture_or_fails_as_the_account_says(long account, bool silhouette, int download)
    {
        var token = await Browser.TokenAsync(account);
        var (_, picture) = await Browser.GraphAsync(token, "me/picture?type=large&redirect=false");
        Assert.Equal(silhouette, picture["data"]!["is_silhouette"]!.GetValue<bool>());
        // The reply holds a complete address, so it is fetched as it is, without the server's base
        // address in front.
        using var file = await StandInBrowser.GetAsync(picture["data"]!["url"]!.GetValue<string>());
        Assert.Equal(download, (int)file.StatusCode);
        if (download == 200)
        {
            Assert.Equal("image/png", file.Content.Headers.ContentType!.MediaType);
            // The first four bytes of the PNG signature, so the content is checked and not just
            // its declared type.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], (await file.Content.ReadAsByteArrayAsync())[..4]);
        }
    }

    [SkippableFact]
    public async Task The_game_server_signs_in_with_a_stand_in_token_and_refuses_forged_borrowed_and_expired_ones()
    {
        var token = await Browser.TokenAsync(StandInAccounts.Tomas);
        var (ok, reply) = await server.Anonymous().PostAsync("users/facebookRegister", SignIn(StandInAccounts.Tomas, token));
        Assert.Equal(200, ok);
        Assert.Equal("Tomas", reply["user"]!["first_name"]!.GetValue<string>());

        // An empty token counts as missing and gets 400 with its own error; a token that is
        // present but does not fit gets 403.
        var (forged, forgedReply) = await server.Anonymous().PostAsync("users/facebookRegister", SignIn(StandInAccounts.Tomas, ""));
        Assert.Equal(400, forged);
        Assert.Equal(["facebook.tokenrequired"], forgedReply.Errors());

        // The token is genuine and still valid but belongs to Tomas, so the refusal must come from
        // comparing its account with the id sent.
        var (borrowed, borrowedReply) = await server.Anonymous().PostAsync("users/facebookRegister", SignIn(StandInAccounts.Lena, token));
        Assert.Equal(403, borrowed);
        Assert.Equal(["facebook.tokeninvalid"], borrowedReply.Errors());

        // One second past the lifetime, so the token accepted above is now too old. The clock
        // belongs to the shared fixture and is not set back here, so later tests in the class run
        // at the later time.
        server.Clock.Advance(server.Options.SocialTokenLifetime + TimeSpan.FromSeconds(1));
        var (expired, expiredReply) = await server.Anonymous().PostAsync("users/facebookRegister", SignIn(StandInAccounts.Tomas, token));
        Assert.Equal(403, expired);
        Assert.Equal(["facebook.tokeninvalid"], expiredReply.Errors());
        Assert.Equal(400, (await Browser.GraphAsync(token, "me")).Status);
    }

    [SkippableFact]
    public async Task The_invite_dialog_sends_the_app_back_with_what_the_player_chose()
    {
        var baseUrl = server.Server.BaseUrl + "social/dialog/appinvite";
        // One form serves both as the query that opens the dialog and as the body that answers it.
        // The action differs from the result word: "send" comes back as "sent", "cancel" as
        // "cancelled".
        foreach (var (action, result) in new[] { ("send", "sent"), ("cancel", "cancelled") })
        {
            var form = new Dictionary<string, string>
            {
                ["app_id"] = "kickvane-desktop",
                ["redirect_uri"] = StandInBrowser.Redirect,
                ["state"] = "inv",
                ["app_link_url"] = "https://kickvane.example/app",
                ["action"] = action,
            };
            using var page = await StandInBrowser.GetAsync(baseUrl + "?" + string.Join('&', form.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value))));
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            using var reply = await StandInBrowser.PostFormAsync(baseUrl, form);
            Assert.Equal(new Dictionary<string, string> { ["result"] = result, ["state"] = "inv" }, StandInBrowser.Query(reply.Headers.Location!.OriginalString));
        }
    }
}

/// <summary>
/// Takes the plain ServerFixture, which does not go through StandInFixture's Configure.
/// </summary>
public abstract class WithoutStandInTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    [SkippableFact]
    public async Task Without_the_setting_the_stand_in_network_is_not_served()
    {
        using var page = await StandInBrowser.GetAsync(server.Server.BaseUrl + "social/dialog/oauth");
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
    }
}

/// <summary>
/// The class fixture gives all tests in this class one server, and the base class receives that
/// same instance.
/// </summary>
public sealed class StandInNetworkTestsOnSqlite(StandInFixture fixture) : StandInNetworkTests(fixture), IClassFixture<StandInFixture>;

[RequiresPostgres]
public sealed class StandInNetworkTestsOnPostgres(PostgresStandInFixture fixture) : StandInNetworkTests(fixture), IClassFixture<PostgresStandInFixture>;

public sealed class WithoutStandInTestsOnSqlite(ServerFixture fixture) : WithoutStandInTests(fixture), IClassFixture<ServerFixture>;
