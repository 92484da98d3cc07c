using Kickvane.Server.Data;

namespace Kickvane.Server.Push;

/// <summary>Tells a player by push message that something needs him; a failed delivery never fails the request.</summary>
public sealed class TurnNotifier(IPushSender sender, UserStore users, ILogger<TurnNotifier> logger)
{
    public async Task NotifyAsync(int userId, string message)
    {
        if (userId <= 0)
        {
            return;
        }
        try
        {
            var user = await users.ByIdAsync(userId);
            if (user is null || string.IsNullOrEmpty(user.push_token))
            {
                return;
            }
            await sender.SendAsync(userId, user.push_token, message, CancellationToken.None);
        }
        catch (Exception error)
        {
            logger.LogWarning("push to user {UserId} failed: {Kind}", userId, error.GetType().Name);
        }
    }
}
