using Kickvane.Server.Auth;

namespace Kickvane.Server.Endpoints;

/// <summary>The two kinds of route group: open to anyone, and for a signed-in caller. Both read request bodies.</summary>
internal static class Routes
{
    public static RouteGroupBuilder Open(WebApplication app, string prefix) => app.MapGroup(prefix).ReadBodies();

    /// <summary>The caller's token is checked first, so a stranger's body is never read.</summary>
    public static RouteGroupBuilder SignedIn(WebApplication app, string prefix) =>
        app.MapGroup(prefix).AddEndpointFilter(Caller.Require).ReadBodies();
}
