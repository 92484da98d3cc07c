using System.Data.Common;
using Kickvane.Server.Data;
using Kickvane.Server.Game;

namespace Kickvane.Server.Push;

/// <summary>A notice decided inside a match's transaction: already in the player's push stream, or still to be sent.</summary>
public sealed record StagedNotice(Notice Notice, bool Written);

/// <summary>
/// Tells a player by push message that something needs him. A failed delivery never fails the request, except a
/// notice for the live streams, which is written with the change it tells of and stands or falls with it.
/// </summary>
public sealed class TurnNotifier(IPushSender sender, UserStore users, ILogger<TurnNotifier> logger)
{
    /// <summary>
    /// Inside the transaction that causes <paramref name="notice"/>: for the live push streams, writes it into the
    /// player's stream there, so the change and its notice are kept together and a move takes one write, not
    /// two. For any other sender it is only kept, to be sent once the change is committed. None when nobody is
    /// to be told. <paramref name="read"/> holds players the work has already read in this transaction, whose push
    /// tokens need not be read again.
    /// </summary>
    public async Task<StagedNotice?> StageAsync(DbConnection c, DbTransaction tx, Notice? notice, IReadOnlyDictionary<int, UserRow>? read = null)
    {
        if (notice is null || notice.UserId <= 0)
        {
            return null;
        }
        if (sender is not LivePushSender live)
        {
            return new StagedNotice(notice, false);
        }
        var pushToken = read is not null && read.TryGetValue(notice.UserId, out var player)
            ? player.push_token
            : await UserStore.PushTokenAsync(c, tx, notice.UserId);
        if (string.IsNullOrEmpty(pushToken))
        {
            return null;
        }
        await live.WriteAsync(c, tx, notice);
        return new StagedNotice(notice, true);
    }

    /// <summary>After the commit: wakes the streams of a notice written with the change, or sends one that was kept.</summary>
    public Task DeliverAsync(StagedNotice? staged)
    {
        if (staged is null)
        {
            return Task.CompletedTask;
        }
        if (staged.Written && sender is LivePushSender live)
        {
            live.Announce(staged.Notice.UserId);
            return Task.CompletedTask;
        }
        return NotifyAsync(staged.Notice);
    }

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
