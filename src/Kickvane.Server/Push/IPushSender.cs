using Kickvane.Server.Game;
using Microsoft.Extensions.Logging;

namespace Kickvane.Server.Push;

public interface IPushSender
{
    Task SendAsync(int userId, string pushToken, string message, CancellationToken cancellationToken);

    /// <summary>Sends a notice with what it is about; a sender that only carries text sends its message.</summary>
    Task SendAsync(Notice notice, string pushToken, CancellationToken cancellationToken) =>
        SendAsync(notice.UserId, pushToken, notice.Message, cancellationToken);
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
