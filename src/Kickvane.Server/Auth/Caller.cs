using System.Data.Common;
using Kickvane.Server.Data;
using Kickvane.Server.Endpoints;
using Microsoft.AspNetCore.Http;

namespace Kickvane.Server.Auth;

/// <summary>The signed-in player behind a request, found from the "x-access-token" header.</summary>
internal static class Caller
{
    private const string ItemKey = "kickvane.caller";

    private const string TokenKey = "kickvane.token";

    private const string PendingKey = "kickvane.caller.pending";

    public static int Id(HttpContext context) => (int)context.Items[ItemKey]!;

    /// <summary>The access token this request came with, so a change of password can keep this session and end the others.</summary>
    public static string Token(HttpContext context) => (string)context.Items[TokenKey]!;

    /// <summary>
    /// Metadata of an endpoint whose handler can run the token's look-up with its own first reads, in one round trip
    /// (see <see cref="Pending"/>).
    /// </summary>
    public static readonly object ChecksAlongside = new CheckedAlongside();

    private sealed class CheckedAlongside;

    /// <summary>Endpoint filter: a missing or unknown token ends the request with 401.</summary>
    public static async ValueTask<object?> Require(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var token = context.Request.Headers[Http.TokenHeader].ToString();
        if (token.Length is 0 or > 512)
        {
            return Http.Fail(StatusCodes.Status401Unauthorized, "auth.tokeninvalid");
        }
        var hash = Tokens.HashOf(token);
        var users = context.RequestServices.GetRequiredService<UserStore>();
        var owners = context.RequestServices.GetRequiredService<TokenOwners>();
        if (owners.TryGuess(hash, out var guess)
            && context.GetEndpoint()?.Metadata.Contains(ChecksAlongside) == true
            && context.RequestServices.GetRequiredService<IConnectionFactory>().Dialect.BatchesStatements)
        {
            // The handler looks the token up with its first reads, for the player it most likely belongs to, and
            // goes on only once Confirm has checked it as below.
            context.Items[PendingKey] = new PendingCheck(hash, guess);
            context.Items[ItemKey] = guess;
            context.Items[TokenKey] = token;
            return await next(invocation);
        }
        var userId = await users.UserForTokenHashAsync(hash);
        if (userId is null)
        {
            owners.Forget(hash);
            return Http.Fail(StatusCodes.Status401Unauthorized, "auth.tokeninvalid");
        }
        owners.Remember(hash, userId.Value);
        context.Items[ItemKey] = userId.Value;
        context.Items[TokenKey] = token;
        return RateLimited(context, userId.Value) ?? await next(invocation);
    }

    /// <summary>
    /// A look-up of the caller's token left to the handler (an endpoint marked <see cref="ChecksAlongside"/>): the
    /// statement to run first among its reads, made for <see cref="Id"/>, the player the token most likely belongs to.
    /// </summary>
    public static PendingCheck? Pending(HttpContext context) => context.Items[PendingKey] as PendingCheck;

    public sealed class PendingCheck(string hash, int guess)
    {
        private readonly List<UserStore.TokenHit> found = new(1);

        public string Hash => hash;

        public int Guess => guess;

        /// <summary>The look-up; each time it is asked for, what an earlier one found is let go.</summary>
        public Step Step
        {
            get
            {
                found.Clear();
                return UserStore.TokenStep(hash, found);
            }
        }

        internal List<UserStore.TokenHit> Found => found;
    }

    /// <summary>
    /// After the handler's reads with <paramref name="pending"/>'s statement: the refusal the filter would have
    /// given (401, 429), or none when the token is the guessed player's and the handler may use what it read for him.
    /// When the token turns out to be another player's, <paramref name="other"/> is that player, now the caller, and
    /// the handler must read again for him.
    /// </summary>
    public static async Task<(IResult? Refusal, bool Other)> ConfirmAsync(HttpContext context, DbConnection c, PendingCheck pending)
    {
        context.Items.Remove(PendingKey);
        var users = context.RequestServices.GetRequiredService<UserStore>();
        var owners = context.RequestServices.GetRequiredService<TokenOwners>();
        var userId = await users.UserForTokenAsync(c, pending.Hash, pending.Found);
        if (userId is null)
        {
            owners.Forget(pending.Hash);
            return (Http.Fail(StatusCodes.Status401Unauthorized, "auth.tokeninvalid"), false);
        }
        owners.Remember(pending.Hash, userId.Value);
        context.Items[ItemKey] = userId.Value;
        return (RateLimited(context, userId.Value), userId.Value != pending.Guess);
    }

    /// <summary>
    /// Where the handler answers before any reads of its own (a malformed request): the look-up left to it, run
    /// alone now, and its refusal if any. Nothing to do when the filter checked the token itself.
    /// </summary>
    public static async Task<IResult?> ConfirmAloneAsync(HttpContext context)
    {
        if (Pending(context) is not { } pending)
        {
            return null;
        }
        await using var c = await context.RequestServices.GetRequiredService<IConnectionFactory>().OpenAsync();
        await Sql.RunAsync(c, null, pending.Step);
        return (await ConfirmAsync(context, c, pending)).Refusal;
    }

    private static IResult? RateLimited(HttpContext context, int userId)
    {
        var limits = context.RequestServices.GetRequiredService<RateLimits>();
        if (limits.TryAccountCall(context, userId, out var retryAfter))
        {
            return null;
        }
        context.Response.Headers.RetryAfter = RateLimits.RetryAfterSeconds(retryAfter);
        return Http.Fail(StatusCodes.Status429TooManyRequests, RateLimits.KeyOf(RateLimits.PolicyOf(context) ?? ""));
    }
}
