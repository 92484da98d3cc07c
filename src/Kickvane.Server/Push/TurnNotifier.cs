using Kickvane.Server.Data;
using Kickvane.Server.Game;

namespace Kickvane.Server.Push;

/// <summary>Tells a player by push message that something needs him; a failed delivery never fails the request.</summary>
public sealed class TurnNotifier(IPushSender sender, UserStore users, ILogger<TurnNotifier> logger)
{
    public Task NotifyAsync(int userId, string message) => NotifyAsync(new Notice(userId, message));

    public async Task NotifyAsync(Notice? notice)
    {
        if (notice is null)
        {
            return;
        }
        var userId = notice.UserId;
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
            await sender.SendAsync(notice, user.push_token, CancellationToken.None);
        }
        catch (Exception error)
        {
            logger.LogWarning("push to user {UserId} failed: {Kind}", userId, error.GetType().Name);
        }
    }
}
