namespace Kickvane.Server.Endpoints;

internal static class MatchesEndpoints
{
    public static void Map(WebApplication app)
    {
    }
}
