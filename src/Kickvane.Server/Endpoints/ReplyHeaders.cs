using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;

namespace Kickvane.Server.Endpoints;

/// <summary>
/// What every reply says about itself, and what every request body must be. Replies are never to be
/// sniffed into another type; none but a picture may be kept by a cache, since they carry tokens and
/// players' records; the server's pages may not be framed by another site; over HTTPS the browser is told
/// to stay on HTTPS. A JSON endpoint takes only a JSON body, so another site's form cannot post to it.
/// </summary>
internal static class ReplyHeaders
{
    /// <summary>
    /// The only routes that take a body other than JSON: the reset form, the picture upload, and the stand-in
    /// social network's forms and token exchange, which speak what a social network speaks.
    /// </summary>
    private static readonly HashSet<string> OtherBodies = new(StringComparer.Ordinal)
    {
        "/users/resetPassword/{token}",
        "/storage/pictures/{userId:int}/{name}.jpg",
        "/social/dialog/oauth",
        "/social/oauth/access_token",
        "/social/dialog/appinvite",
    };

    public const string PageSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";

    public static void Use(WebApplication app) => app.Use(async (context, next) =>
    {
        var response = context.Response;
        response.OnStarting(() =>
        {
            var headers = response.Headers;
            headers.XContentTypeOptions = "nosniff";
            if (context.Request.IsHttps)
            {
                headers.StrictTransportSecurity = "max-age=31536000";
            }
            if (response.ContentType?.StartsWith("text/html", StringComparison.OrdinalIgnoreCase) == true)
            {
                // A page that shows pictures says so itself; every other page gets the strict policy.
                if (string.IsNullOrEmpty(headers.ContentSecurityPolicy))
                {
                    headers.ContentSecurityPolicy = PageSecurityPolicy;
                }
                headers.XFrameOptions = "DENY";
            }
            if (!IsPicture(context))
            {
                headers.CacheControl = "no-store";
            }
            return Task.CompletedTask;
        });

        if (IsWrongBody(context))
        {
            response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            await response.WriteAsJsonAsync(new Wire.GenericResult(415, ["error.unsupportedmediatype"]), Wire.WireJson.Options, context.RequestAborted);
            return;
        }
        await next(context);
    });

    private static bool IsPicture(HttpContext context) =>
        HttpMethods.IsGet(context.Request.Method) && context.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern } && OtherBodies.Contains(pattern)
        && pattern.StartsWith("/storage/", StringComparison.Ordinal);

    /// <summary>A request to a JSON endpoint that names another content type, or sends a body without naming one.</summary>
    private static bool IsWrongBody(HttpContext context)
    {
        var request = context.Request;
        if (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method) || HttpMethods.IsOptions(request.Method))
        {
            return false;
        }
        if (context.GetEndpoint() is not RouteEndpoint endpoint || endpoint.RoutePattern.RawText is not { } pattern || OtherBodies.Contains(pattern))
        {
            return false;
        }
        if (string.IsNullOrEmpty(request.ContentType))
        {
            return request.ContentLength > 0 || (request.ContentLength is null && request.Headers.TransferEncoding.Count > 0);
        }
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type))
        {
            return true;
        }
        var media = type.MediaType.Value ?? "";
        return !(media.Equals("application/json", StringComparison.OrdinalIgnoreCase) || media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
    }
}
