using System.Data.Common;
using Dapper;
using Kickvane.Server.Data;

namespace Kickvane.Server.Endpoints;

/// <summary>
/// GET /health for whatever balances load in front of the servers: 200 {"database":"ok"} while the database
/// answers, 503 {"database":"unavailable"} when it does not answer within the health timeout.
/// </summary>
internal static class HealthEndpoints
{
    public static void Map(WebApplication app) => app.MapGet("/health", Health);

    private static async Task<IResult> Health(HttpContext context, IConnectionFactory db, ServerOptions options, ILogger<HealthReport> logger)
    {
        context.Response.Headers.CacheControl = "no-store";
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(options.HealthTimeout);
        try
        {
            await using var c = await db.OpenNewAsync(timeout.Token);
            // A real table, so a database that lost its schema does not pass for a working one.
            await c.ExecuteScalarAsync<int?>(new CommandDefinition("SELECT MAX(version) FROM schema_version", cancellationToken: timeout.Token));
            return Results.Json(new HealthReport("ok"), Wire.WireJson.Options);
        }
        catch (Exception error) when (error is DbException or OperationCanceledException or TimeoutException or InvalidOperationException or IOException)
        {
            // The kind only: database errors can carry host names and connection details.
            logger.LogWarning("health check: the database did not answer ({Kind})", error.GetType().Name);
            return Results.Json(new HealthReport("unavailable"), Wire.WireJson.Options, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    internal sealed record HealthReport(string database);
}
