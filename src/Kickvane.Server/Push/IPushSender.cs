using Microsoft.Extensions.Logging;

namespace Kickvane.Server.Push;

public interface IPushSender
{
    Task SendAsync(int userId, string pushToken, string message, CancellationToken cancellationToken);
}

/// <summary>Writes each notice to the log instead of a push service; the token itself is never logged.</summary>
public sealed class LogPushSender(ILogger<LogPushSender> logger) : IPushSender
{
    public Task SendAsync(int userId, string pushToken, string message, CancellationToken cancellationToken)
    {
        logger.LogInformation("push to user {UserId}: {Message}", userId, message);
        return Task.CompletedTask;
    }
}
