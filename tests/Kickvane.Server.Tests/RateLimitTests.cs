/*
 * Tests the server's rate limits and its delays after wrong passwords over real HTTP, with limits
 * small enough to reach in a few calls. LimitedFixture sets the limits, and the sealed classes at
 * the end run the abstract tests on SQLite and on PostgreSQL. The tests of a class share one
 * server and database, and the counts last an hour, so each test sends from loopback addresses
 * handed out by NewClient. GuestAsync and RegisteredAsync make players from further addresses,
 * which keeps the setup from using up the allowance under test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Kickvane.Server.Tests.Support;
using static Kickvane.Server.Tests.Support.Play;

namespace Kickvane.Server.Tests;

/// <summary>
/// A server with small limits. Every test comes from a loopback address of its own (127.0.0.x), so each
/// counts from zero against the per-address limits, the way separate clients on the internet would.
/// </summary>
public class LimitedFixture : ServerFixture
{
    /// <summary>
    /// Holds for the rules that Configure does not override afterwards: the fourth call in a window
    /// is served, the fifth gets 429.
    /// </summary>
    public const int PerAddress = 4;
    public const int PerAccount = 3;
    /// <summary>
    /// With 2, three wrong passwords are still answered as wrong; the third starts the delay, so
    /// the fourth try is the first to get 429.
    /// </summary>
    public const int FreeFailures = 2;
    public static readonly TimeSpan FirstDelay = TimeSpan.FromMinutes(10);

    protected override void Configure(ServerOptions options)
    {
        var limits = options.RateLimits;
        // The rules are objects, so setting them through this array changes the options
        // themselves. The loop has to run before the single overrides below, or it would put them
        // back to the common values.
        foreach (var rule in new[] { limits.SignIn, limits.Registration, limits.ResetMail, limits.Guest, limits.Challenge, limits.Poke, limits.QuickMatch })
        {
            rule.PerAddress = PerAddress;
            rule.PerAccount = PerAccount;
            rule.Window = TimeSpan.FromHours(1);
        }
        // Enough sign-ins per address for the failed sign-in cases to reach the delay, and challenges for
        // two players on one address to meet their own per-account limits.
        limits.SignIn.PerAddress = 8;
        // Gives 6. The challenge test sends 3 served calls, 1 refused and 1 from a second account,
        // 5 in all, so only the account limit can refuse there.
        limits.Challenge.PerAddress = 2 * PerAccount;
        // Room per address for one account's calls, its refused one and one call of a second account.
        limits.Poke.PerAddress = limits.QuickMatch.PerAddress = PerAccount + 2;
        // Far above the 10 and 20 minutes the tests expect, so the upper bound does not cut the
        // doubling short.
        limits.FailedSignIns.MaxDelay = TimeSpan.FromHours(8);
        limits.FailedSignIns.FreeFailures = FreeFailures;
        limits.FailedSignIns.FirstDelay = FirstDelay;
    }
}

public sealed class PostgresLimitedFixture : LimitedFixture
{
    /// <summary>
    /// Only the database differs; Configure is inherited, so both databases are tested under the
    /// same limits.
    /// </summary>
    protected override TestDatabase CreateDatabase() => new PostgresTestDatabase();
}

public abstract class RateLimitTests(LimitedFixture fixture)
{
    private readonly LimitedFixture server = fixture.Ready();

    /// <summary>
    /// Static, so both sealed classes and every test instance draw from one sequence, and
    /// Interlocked keeps the numbers distinct if the classes run in parallel. The first address
    /// given out is 127.0.0.11. The number is the last part of an IPv4 address, so a test run has
    /// room up to 255, beyond which IPAddress.Parse throws.
    /// </summary>
    private static int lastAddress = 10;

    /// <summary>A client whose connections come from a loopback address no other test uses.</summary>
    private static Client NewClient(string baseUrl) => new(baseUrl, IPAddress.Parse($"127.0.0.{Interlocked.Increment(ref lastAddress)}"));

    /// <summary>
    /// An HTTP client that the server sees as coming from the given address. Two clients built with
    /// the same address but different base URLs look like one caller visiting two servers.
    /// </summary>
    private sealed class Client(string baseUrl, IPAddress from) : IDisposable
    {
        public IPAddress From => from;

        /// <summary>
        /// SocketsHttpHandler has no setting for the local address, so the callback opens the
        /// connection itself.
        /// </summary>
        private readonly HttpClient http = new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding must come before connecting, otherwise the system picks the source
                    // address and the clients would all share one count. Port 0 leaves the choice
                    // of local port to the system.
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // From here on the stream owns the socket and closes it; until then a failure
                    // has to dispose of it in the catch.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });

        public async Task<(int Status, JsonNode Body, string? RetryAfter)> SendAsync(HttpMethod method, string path, object? body = null, string? token = null, string? forwardedFor = null)
        {
            // The two parts are simply joined, so the base URL must end with a slash and paths
            // start without one.
            using var request = new HttpRequestMessage(method, baseUrl + path);
            if (token is not null)
            {
                request.Headers.Add("x-access-token", token);
            }
            if (forwardedFor is not null)
            {
                request.Headers.Add("X-Forwarded-For", forwardedFor);
            }
            if (body is not null)
            {
                // Sent as bytes so that the content type is plain application/json, where
                // StringContent would add a charset.
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(Api.Json(body)!));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            using var reply = await http.SendAsync(request);
            var text = await reply.Content.ReadAsStringAsync();
            // Parsing throws on a body that is not JSON, so refusals must carry JSON too. The last
            // value is null when Retry-After is missing or holds a date instead of a number of
            // seconds.
            return ((int)reply.StatusCode, JsonNode.Parse(text)!, reply.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public Task<(int Status, JsonNode Body, string? RetryAfter)> LoginAsync(string email, string password) =>
            SendAsync(HttpMethod.Post, "users/login", new { email, password });

        public void Dispose() => http.Dispose();
    }

    /// <summary>A guest made from an address of its own, so that the fixture's many sign-ups share no allowance.</summary>
    private async Task<Player> GuestAsync()
    {
        using var client = NewClient(server.Server.BaseUrl);
        var (status, reply, _) = await client.SendAsync(HttpMethod.Get, "users/newAccount");
        Assert.Equal(200, status);
        return new Player(server, reply["user"]!.Int("id"), reply["token"]!.GetValue<string>(), "", "");
    }

    private async Task<Player> RegisteredAsync()
    {
        using var client = NewClient(server.Server.BaseUrl);
        // A random address, because accounts made by other tests stay in the shared database.
        var email = $"l-{Guid.NewGuid():N}@example.com";
        Assert.Equal(200, (await client.SendAsync(HttpMethod.Post, "users/register", new { email, first_name = "Li", last_name = "Mit", password = "right password", confirm_password = "right password" })).Status);
        // The token is taken from a sign-in, so this also proves that the password works before a
        // test starts guessing at it.
        var (status, reply, _) = await client.LoginAsync(email, "right password");
        Assert.Equal(200, status);
        return new Player(server, reply["user"]!.Int("id"), reply["token"]!.GetValue<string>(), email, "right password");
    }

    /// <summary>
    /// Each row holds a label for failure messages, the path, and the error key expected with the
    /// 429.
    /// </summary>
    public static TheoryData<string, string, string> AddressLimited => new()
    {
        { "sign-in", "users/login", "ratelimit.signin" },
        { "registration", "users/register", "ratelimit.register" },
        { "reset mail", "users/resetPasswordRequest", "ratelimit.resetmail" },
        { "guest creation", "users/newAccount", "ratelimit.guest" },
    };

    /// <summary>
    /// A new e-mail in each call keeps per-account counts and the delay after wrong passwords out
    /// of play, so only the address limit can answer 429. The last case serves the reset request;
    /// guest creation is a GET and sends no body.
    /// </summary>
    private static object BodyFor(string path) => path switch
    {
        "users/login" => new { email = $"nobody-{Guid.NewGuid():N}@example.com", password = "12345678" },
        "users/register" => new { email = $"r-{Guid.NewGuid():N}@example.com", first_name = "Ra", last_name = "Te", password = "12345678", confirm_password = "12345678" },
        _ => new { email = $"nobody-{Guid.NewGuid():N}@example.com" },
    };

    // 4
    [SkippableTheory]
    [MemberData(nameof(AddressLimited))]
    public async Task One_address_flooding_an_open_endpoint_gets_429_with_retry_after_while_another_address_is_served(string what, string path, string key)
    {
        using var flooder = NewClient(server.Server.BaseUrl);
        var method = path == "users/newAccount" ? HttpMethod.Get : HttpMethod.Post;
        // Must match Configure, which allows 8 sign-ins per address and leaves the other three
        // rules at PerAddress.
        var limit = path == "users/login" ? 8 : LimitedFixture.PerAddress;
        for (var i = 0; i < limit; i++)
        {
            var (status, _, _) = await flooder.SendAsync(method, path, method == HttpMethod.Get ? null : BodyFor(path));
            // Other refusals are fine here: the sign-ins name accounts that do not exist, yet each
            // still counts against the address.
            Assert.True(status != 429, $"{what}: call {i + 1} of {limit} was refused");
        }
        var (refused, reply, retryAfter) = await flooder.SendAsync(method, path, method == HttpMethod.Get ? null : BodyFor(path));
        Assert.Equal(429, refused);
        Assert.Equal([key], reply.Errors());
        Assert.True(double.Parse(retryAfter!, System.Globalization.CultureInfo.InvariantCulture) >= 1, $"{what}: Retry-After {retryAfter}");

        using var honest = NewClient(server.Server.BaseUrl);
        Assert.NotEqual(429, (await honest.SendAsync(method, path, method == HttpMethod.Get ? null : BodyFor(path))).Status);
    }

    // 4
    [SkippableFact]
    public async Task One_account_sending_challenge_after_challenge_is_held_at_its_limit()
    {
        using var client = NewClient(server.Server.BaseUrl);
        var spammer = await GuestAsync();
        var victim = await GuestAsync();
        for (var i = 0; i < LimitedFixture.PerAccount; i++)
        {
            Assert.Equal(200, (await client.SendAsync(HttpMethod.Post, $"matches/challengeUser/{victim.Id}", token: spammer.Token)).Status);
        }
        // Fourth call of this account and of this address. The address may make 6, so the refusal
        // comes from the account limit of 3.
        var (status, reply, retryAfter) = await client.SendAsync(HttpMethod.Post, $"matches/challengeUser/{victim.Id}", token: spammer.Token);
        Assert.Equal((429, "ratelimit.challenge"), (status, reply.Errors().Single()));
        Assert.NotNull(retryAfter);
        // The refused call must not have created a challenge: the victim counts 3, not 4.
        Assert.Equal(LimitedFixture.PerAccount, (await victim.Api.GetAsync("matches/home")).Body["match_counts"]!.Int("challenge_received_count"));

        // Another player from the same address still has his own allowance.
        var other = await GuestAsync();
        Assert.Equal(200, (await client.SendAsync(HttpMethod.Post, $"matches/challengeUser/{victim.Id}", token: other.Token)).Status);
    }

    /// <summary>
    /// The placeholder takes the match id; the quick match path has none, so string.Format returns
    /// it unchanged.
    /// </summary>
    public static TheoryData<string, string> AccountLimited => new()
    {
        { "matches/poke/{0}", "ratelimit.poke" },
        { "matches/quickMatch", "ratelimit.quickmatch" },
    };

    // 4
    [SkippableTheory]
    [MemberData(nameof(AccountLimited))]
    public async Task One_address_pushing_pokes_or_quick_matches_is_held_per_account_and_then_per_address(string path, string key)
    {
        using var client = NewClient(server.Server.BaseUrl);
        var first = await GuestAsync();
        var second = await GuestAsync();
        var third = await GuestAsync();
        var match = await StartedMatchAsync(first, second);
        var url = string.Format(System.Globalization.CultureInfo.InvariantCulture, path, match.Id());
        var method = path.StartsWith("matches/poke", StringComparison.Ordinal) ? HttpMethod.Put : HttpMethod.Post;

        // A poke may be refused for its own reasons (too soon, not his move); what counts is that it is no 429.
        for (var i = 0; i < LimitedFixture.PerAccount; i++)
        {
            Assert.NotEqual(429, (await client.SendAsync(method, url, token: first.Token)).Status);
        }
        var (status, reply, retryAfter) = await client.SendAsync(method, url, token: first.Token);
        Assert.Equal((429, key), (status, reply.Errors().Single()));
        Assert.NotNull(retryAfter);

        // Another account behind the same address has calls of its own, until the address has used its
        // allowance, the refused call included.
        Assert.NotEqual(429, (await client.SendAsync(method, url, token: second.Token)).Status);
        // Sixth call from an address allowed 5: four came from the first account, its refused one
        // included, and one from the second. The third account has made no call here itself, so
        // only the address limit can stop it, and it reports the same key.
        Assert.Equal((429, key), await StatusAndKeyAsync(client.SendAsync(method, url, token: third.Token)));
    }

    /// <summary>
    /// A reply without an error key yields an empty string, so an unexpected success shows up in
    /// the comparison with its status. More than one key makes SingleOrDefault throw.
    /// </summary>
    private static async Task<(int, string)> StatusAndKeyAsync(Task<(int Status, JsonNode Body, string? RetryAfter)> call)
    {
        var (status, body, _) = await call;
        return (status, body.Errors().SingleOrDefault() ?? "");
    }

    // 4
    [SkippableFact]
    public async Task Reset_requests_for_one_address_from_many_clients_mail_it_only_a_few_times()
    {
        var victim = await RegisteredAsync();
        // Nine requests, each from a new address, so no address limit is met and only the limit of
        // 3 for the mailed account is left to act.
        for (var i = 0; i < 3 * LimitedFixture.PerAccount; i++)
        {
            using var client = NewClient(server.Server.BaseUrl);
            // The reply never tells whether a mail went out, nor whether the address has an account.
            Assert.Equal(200, (await client.SendAsync(HttpMethod.Post, "users/resetPasswordRequest", new { email = victim.Email })).Status);
        }
        // The outbox also holds mails of other tests on this fixture, so they are picked by the
        // victim's random address.
        var mails = Directory.GetFiles(server.Options.ResolvedOutboxFolder, "*.eml").Select(File.ReadAllText).Count(t => t.Contains($"To: {victim.Email}"));
        Assert.Equal(LimitedFixture.PerAccount, mails);
    }

    // 4
    [SkippableFact]
    public async Task Wrong_passwords_slow_the_guesser_down_but_never_lock_the_owner_out()
    {
        var owner = await RegisteredAsync();
        using var guesser = NewClient(server.Server.BaseUrl);
        // Runs once more than FreeFailures: guesses 0, 1 and 2 all get 400, and the last of them
        // starts the delay.
        for (var i = 0; i <= LimitedFixture.FreeFailures; i++)
        {
            Assert.Equal(400, (await guesser.LoginAsync(owner.Email, $"guess {i}")).Status);
        }
        // Even the right password waits now: the guesser cannot tell a hit from the delay.
        var (status, reply, retryAfter) = await guesser.LoginAsync(owner.Email, owner.Password);
        Assert.Equal((429, "login.toomanyfailures"), (status, reply.Errors().Single()));
        // 600 seconds, compared to one decimal place.
        Assert.Equal(LimitedFixture.FirstDelay.TotalSeconds, double.Parse(retryAfter!, System.Globalization.CultureInfo.InvariantCulture), 1);

        using var ownersPhone = NewClient(server.Server.BaseUrl);
        // Served at once from another address, because the delay applies to this account as tried
        // from the guesser's address and not to the account as a whole.
        Assert.Equal(200, (await ownersPhone.LoginAsync(owner.Email, owner.Password)).Status);

        // The delay grows: after it has passed, one more wrong guess waits twice as long.
        server.Clock.Advance(LimitedFixture.FirstDelay + TimeSpan.FromSeconds(1));
        // One second past the delay the password is checked again, hence 400 and not 429. This
        // fourth failure sets the next delay.
        Assert.Equal(400, (await guesser.LoginAsync(owner.Email, "one more guess")).Status);
        // This call is refused unchecked and serves only to read the new Retry-After.
        var (_, _, longer) = await guesser.LoginAsync(owner.Email, "and another");
        // 1200 seconds. The refused try with the right password has not added a doubling of its
        // own.
        Assert.Equal(2 * LimitedFixture.FirstDelay.TotalSeconds, double.Parse(longer!, System.Globalization.CultureInfo.InvariantCulture), 1);
    }

    // 4, through the other door that checks a password
    [SkippableFact]
    public async Task A_stolen_token_guessing_the_old_password_is_slowed_down_as_sign_in_is()
    {
        var owner = await RegisteredAsync();
        using var thief = NewClient(server.Server.BaseUrl);
        // The new password and its confirmation agree, so the old password is the only thing that
        // can be wrong.
        object Change(string old) => new { old_password = old, password = "the thief's choice", confirm_password = "the thief's choice" };
        for (var i = 0; i <= LimitedFixture.FreeFailures; i++)
        {
            // A wrong old password is answered with 404 here, where sign-in answers 400.
            Assert.Equal(404, (await thief.SendAsync(HttpMethod.Put, "users/updatePassword", Change($"guess {i}"), owner.Token)).Status);
        }
        // Even the right one waits now, and the password stays the owner's.
        var (status, reply, retryAfter) = await thief.SendAsync(HttpMethod.Put, "users/updatePassword", Change(owner.Password), owner.Token);
        Assert.Equal((429, "updatepassword.toomanyfailures"), (status, reply.Errors().Single()));
        Assert.Equal(LimitedFixture.FirstDelay.TotalSeconds, double.Parse(retryAfter!, System.Globalization.CultureInfo.InvariantCulture), 1);

        using var ownersPhone = NewClient(server.Server.BaseUrl);
        // Signing in with the old password proves that the refused call changed nothing.
        Assert.Equal(200, (await ownersPhone.LoginAsync(owner.Email, owner.Password)).Status);
        // The same token works from the owner's address, so the delay does not follow the token
        // either.
        Assert.Equal(200, (await ownersPhone.SendAsync(HttpMethod.Put, "users/updatePassword", new { old_password = owner.Password, password = "the owner's new one", confirm_password = "the owner's new one" }, owner.Token)).Status);
    }

    // 4
    [SkippableFact]
    public async Task Naming_another_address_in_x_forwarded_for_gains_a_caller_nothing_unless_he_is_a_trusted_proxy()
    {
        // No proxy trusted: a fresh address in every call's header is ignored.
        using var spoofer = NewClient(server.Server.BaseUrl);
        for (var i = 0; i < LimitedFixture.PerAddress; i++)
        {
            Assert.Equal(200, (await spoofer.SendAsync(HttpMethod.Get, "users/newAccount", forwardedFor: $"203.0.113.{i + 1}")).Status);
        }
        // The fifth call names yet another address but is counted with the four before it; had the
        // header been believed, it would have been served.
        Assert.Equal(429, (await spoofer.SendAsync(HttpMethod.Get, "users/newAccount", forwardedFor: "203.0.113.99")).Status);

        // A server behind a trusted proxy counts each client the proxy names, and no one else may name one.
        using var proxy = NewClient(server.Server.BaseUrl);
        // This client sends nothing itself and only lends its address, which the second server is
        // told to trust.
        await using var behind = await SecondServerAsync(proxy.From.ToString());
        using var viaProxy = new Client(behind.BaseUrl, proxy.From);
        for (var i = 0; i < LimitedFixture.PerAddress; i++)
        {
            Assert.Equal(200, (await viaProxy.SendAsync(HttpMethod.Get, "users/newAccount", forwardedFor: "198.51.100.1")).Status);
        }
        Assert.Equal(429, (await viaProxy.SendAsync(HttpMethod.Get, "users/newAccount", forwardedFor: "198.51.100.1")).Status);
        // The proxy's sixth call, beyond what one address may make, is served because the count
        // goes to the client it names.
        Assert.Equal(200, (await viaProxy.SendAsync(HttpMethod.Get, "users/newAccount", forwardedFor: "198.51.100.2")).Status);

        using var untrusted = NewClient(server.Server.BaseUrl);
        // Its address is not the trusted one, so the names it sends are ignored even by a server
        // that does trust a proxy.
        using var direct = new Client(behind.BaseUrl, untrusted.From);
        for (var i = 0; i < LimitedFixture.PerAddress; i++)
        {
            Assert.Equal(200, (await direct.SendAsync(HttpMethod.Get, "users/newAccount", forwardedFor: $"198.51.100.{10 + i}")).Status);
        }
        // Four different names went before, all counted against the caller's real address, which
        // is now used up.
        Assert.Equal(429, (await direct.SendAsync(HttpMethod.Get, "users/newAccount", forwardedFor: "198.51.100.50")).Status);
    }

    /// <summary>Another server on the fixture's database and limits.</summary>
    private Task<ServerHandle> SecondServerAsync(string? trustedProxies = null)
    {
        var options = server.Options;
        // Port 0 takes any free port, so both servers can run side by side. Database, clock and
        // limits come from the first server, so both judge the same counts by the same time and
        // rules. The caller has to dispose of the handle.
        return KickvaneServer.StartAsync(new ServerOptions
        {
            Port = 0,
            DataFolder = options.DataFolder,
            DatabaseProvider = options.DatabaseProvider,
            DatabasePath = options.DatabasePath,
            ConnectionString = options.ConnectionString,
            LogToConsole = false,
            Clock = options.Clock,
            PasswordHashIterations = options.PasswordHashIterations,
            RateLimits = options.RateLimits,
            TrustedProxies = trustedProxies,
        });
    }

    // 4
    [SkippableFact]
    public async Task Spreading_guesses_over_two_servers_on_one_database_gains_nothing()
    {
        var owner = await RegisteredAsync();
        await using var second = await SecondServerAsync();
        using var onFirst = NewClient(server.Server.BaseUrl);
        for (var i = 0; i <= LimitedFixture.FreeFailures; i++)
        {
            Assert.Equal(400, (await onFirst.LoginAsync(owner.Email, $"guess {i}")).Status);
        }
        // The same address on the other server finds the count already there.
        using var onSecond = new Client(second.BaseUrl, onFirst.From);
        // The second server has seen no sign-in for this account, so a count kept in one server's
        // memory would give 400 here. It gives 429 because the three failures are read from the
        // shared database.
        Assert.Equal(429, (await onSecond.LoginAsync(owner.Email, "guess on the other server")).Status);
    }
}

public sealed class RateLimitTestsOnSqlite(LimitedFixture fixture) : RateLimitTests(fixture), IClassFixture<LimitedFixture>;

/// <summary>
/// The attribute is required: PostgresAvailabilityTests fails for a concrete class that ends in
/// OnPostgres, or uses a PostgreSQL fixture, without it.
/// </summary>
[RequiresPostgres]
public sealed class RateLimitTestsOnPostgres(PostgresLimitedFixture fixture) : RateLimitTests(fixture), IClassFixture<PostgresLimitedFixture>;
