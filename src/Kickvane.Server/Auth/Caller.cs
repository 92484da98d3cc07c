using Kickvane.Server.Data;
using Kickvane.Server.Endpoints;
using Microsoft.AspNetCore.Http;

namespace Kickvane.Server.Auth;

/// <summary>The signed-in player behind a request, found from the "x-access-token" header.</summary>
internal static class Caller
{
    private const string ItemKey = "kickvane.caller";

    private const string TokenKey = "kickvane.token";

    public static int Id(HttpContext context) => (int)context.Items[ItemKey]!;

    /// <summary>The access token this request came with, so a change of password can keep this session and end the others.</summary>
    public static string Token(HttpContext context) => (string)context.Items[TokenKey]!;

    /// <summary>Endpoint filter: a missing or unknown token ends the request with 401.</summary>
    public static async ValueTask<object?> Require(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var token = context.Request.Headers[Http.TokenHeader].ToString();
        if (token.Length is 0 or > 512)
        {
            return Http.Fail(StatusCodes.Status401Unauthorized, "auth.tokeninvalid");
        }
        var users = context.RequestServices.GetRequiredService<UserStore>();
        var userId = await users.UserForTokenAsync(token);
        if (userId is null)
        {
            return Http.Fail(StatusCodes.Status401Unauthorized, "auth.tokeninvalid");
        }
        context.Items[ItemKey] = userId.Value;
        context.Items[TokenKey] = token;
        var limits = context.RequestServices.GetRequiredService<RateLimits>();
        if (!limits.TryAccountCall(context, userId.Value, out var retryAfter))
        {
            context.Response.Headers.RetryAfter = RateLimits.RetryAfterSeconds(retryAfter);
            return Http.Fail(StatusCodes.Status429TooManyRequests, RateLimits.KeyOf(RateLimits.PolicyOf(context) ?? ""));
        }
        return await next(invocation);
    }
}
