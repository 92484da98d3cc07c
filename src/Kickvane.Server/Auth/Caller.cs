using Kickvane.Server.Data;
using Kickvane.Server.Endpoints;
using Microsoft.AspNetCore.Http;

namespace Kickvane.Server.Auth;

/// <summary>The signed-in player behind a request, found from the "x-access-token" header.</summary>
internal static class Caller
{
    private const string ItemKey = "kickvane.caller";

    public static int Id(HttpContext context) => (int)context.Items[ItemKey]!;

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
        return await next(invocation);
    }
}
