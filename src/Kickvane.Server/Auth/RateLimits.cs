using System.Globalization;
using System.Threading.RateLimiting;
using Kickvane.Server.Wire;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;

namespace Kickvane.Server.Auth;

/// <summary>
/// The per-address and per-account limits. Per address they run in ASP.NET Core's rate-limiting middleware,
/// before anything is read or hashed; per account in the token check, once the caller is known. Both are
/// counted in this process's memory, so behind a load balancer each server counts for itself.
/// </summary>
public sealed class RateLimits
{
    /// <summary>Which limit guards which route, by its pattern.</summary>
    private static readonly Dictionary<string, string> PolicyOfRoute = new(StringComparer.Ordinal)
    {
        ["/users/login"] = SignIn,
        ["/users/facebookRegister"] = SignIn,
        ["/users/register"] = Registration,
        ["/users/resetPasswordRequest"] = ResetMail,
        ["/users/newAccount"] = Guest,
        ["/matches/challengeUser/{id}"] = Challenge,
        ["/matches/poke/{id}"] = Poke,
        ["/matches/quickMatch"] = QuickMatch,
    };

    public const string SignIn = "signin";
    public const string Registration = "register";
    public const string ResetMail = "resetmail";
    public const string Guest = "guest";
    public const string Challenge = "challenge";
    public const string Poke = "poke";
    public const string QuickMatch = "quickmatch";

    private readonly RateLimitOptions options;
    private readonly PartitionedRateLimiter<(string Policy, int UserId)> perAccount;

    public RateLimits(RateLimitOptions options)
    {
        this.options = options;
        perAccount = PartitionedRateLimiter.Create<(string Policy, int UserId), (string, int)>(key =>
            Rule(key.Policy) is { PerAccount: > 0 } rule
                ? RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(rule.PerAccount, rule.Window))
                : RateLimitPartition.GetNoLimiter(key));
    }

    public RateLimitRule? Rule(string policy) => policy switch
    {
        SignIn => options.SignIn,
        Registration => options.Registration,
        ResetMail => options.ResetMail,
        Guest => options.Guest,
        Challenge => options.Challenge,
        Poke => options.Poke,
        QuickMatch => options.QuickMatch,
        _ => null,
    };

    public static string? PolicyOf(HttpContext context) =>
        context.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern } && PolicyOfRoute.TryGetValue(pattern, out var policy)
            ? policy
            : null;

    /// <summary>The key by which the client's address is counted: the address itself, IPv4 inside IPv6 unwrapped.</summary>
    public static string AddressOf(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "";
        }
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window > TimeSpan.Zero ? window : TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>Wires the per-address limits into the middleware.</summary>
    public void Configure(RateLimiterOptions middleware)
    {
        middleware.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        middleware.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, (string, string)>(context =>
        {
            var policy = options.Enabled ? PolicyOf(context) : null;
            if (policy is null || Rule(policy) is not { PerAddress: > 0 } rule)
            {
                return RateLimitPartition.GetNoLimiter(("", ""));
            }
            return RateLimitPartition.GetFixedWindowLimiter((policy, AddressOf(context)), _ => Window(rule.PerAddress, rule.Window));
        });
        middleware.OnRejected = async (rejected, cancellationToken) =>
        {
            var retry = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
            await WriteTooManyAsync(rejected.HttpContext, PolicyOf(rejected.HttpContext) ?? "", retry);
        };
    }

    /// <summary>Takes one call of <paramref name="userId"/> from the endpoint's per-account limit; false when it is used up.</summary>
    public bool TryAccountCall(HttpContext context, int userId, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (!options.Enabled || PolicyOf(context) is not { } policy)
        {
            return true;
        }
        using var lease = perAccount.AttemptAcquire((policy, userId));
        if (lease.IsAcquired)
        {
            return true;
        }
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
        return false;
    }

    /// <summary>The error key of a refusal by the limit of <paramref name="policy"/>; each has its own English text.</summary>
    public static string KeyOf(string policy) => policy.Length == 0 ? "ratelimit.toomany" : "ratelimit." + policy;

    /// <summary>429 with Retry-After in whole seconds and the limit's error key.</summary>
    public static async Task WriteTooManyAsync(HttpContext context, string policy, TimeSpan retryAfter)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        response.Headers.RetryAfter = RetryAfterSeconds(retryAfter);
        await response.WriteAsJsonAsync(new GenericResult(429, [KeyOf(policy)]), WireJson.Options, context.RequestAborted);
    }

    public static string RetryAfterSeconds(TimeSpan retryAfter) =>
        Math.Max(1, (long)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
}
