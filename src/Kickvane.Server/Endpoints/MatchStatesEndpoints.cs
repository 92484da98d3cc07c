namespace Kickvane.Server.Endpoints;

internal static class MatchStatesEndpoints
{
    public static void Map(WebApplication app)
    {
    }
}
