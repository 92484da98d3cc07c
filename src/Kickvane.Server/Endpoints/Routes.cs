using Kickvane.Server.Auth;

namespace Kickvane.Server.Endpoints;

/// <summary>The two kinds of route group: open to anyone, and for a signed-in caller. Both read request bodies.</summary>
internal static class Routes
{
    public static RouteGroupBuilder Open(WebApplication app, string prefix) => app.MapGroup(prefix).ReadBodies();

    /// <summary>The caller's token is checked first, so a stranger's body is never read.</summary>
    public static RouteGroupBuilder SignedIn(WebApplication app, string prefix) =>
        app.MapGroup(prefix).RequireCaller().ReadBodies();

    /// <summary>
    /// A missing or unknown token ends the request with 401 before the handler runs; the endpoints are marked so
    /// the server's OpenAPI document says they need the token.
    /// </summary>
    public static RouteGroupBuilder RequireCaller(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(Caller.Require);
        return group.WithMetadata(TokenRequirement.Access);
    }
}

/// <summary>
/// Metadata on an endpoint that answers 401 without a token in a header, for the server's OpenAPI document:
/// <see cref="Access"/> (put there by <see cref="Routes.RequireCaller"/>) or <see cref="Push"/>.
/// </summary>
internal sealed record TokenRequirement(string Scheme, string Header, string Description)
{
    public static readonly TokenRequirement Access = new("access", Http.TokenHeader, "The access token handed out at sign-in.");
    public static readonly TokenRequirement Push = new("push", PushEndpoints.PushTokenHeader, "A device's push token from push/token.");
}
