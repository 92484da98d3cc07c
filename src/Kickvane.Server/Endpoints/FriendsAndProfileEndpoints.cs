/*
 * Lets a signed-in player change his names, address, kits and push token, ask for a picture upload
 * path, and keep his list of friends. Each handler here takes the player from Caller.Id,
 * validates, and then writes through UserStore. Changing the address is the one step that may
 * finish elsewhere: when verification is required, UpdateAccount only stores it as pending and
 * mails an "email" link, and LinkPagesEndpoints.ConfirmEmail completes the change.
 */
using System.Data.Common;
using System.Globalization;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Mail;
using Kickvane.Server.Wire;

namespace Kickvane.Server.Endpoints;

/// <summary>A player's profile (names, address, kits, push token, picture) and his friends.</summary>
internal static class FriendsAndProfileEndpoints
{
    /// <summary>
    /// Counted in characters after cleaning: 4096 is accepted, 4097 refused.
    /// </summary>
    public const int MaxPushTokenLength = 4096;

    /// <summary>
    /// These handlers all work on the caller's own account, so the routes need the signed-in group.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var signedIn = Routes.SignedIn(app, "/users");
        signedIn.MapPut("/updateAccount", UpdateAccount);
        signedIn.MapPut("/pushToken", PushToken);
        signedIn.MapPut("/kit", Kit);
        signedIn.MapGet("/imageUploadPath", StorageEndpoints.ImageUploadPath);
        signedIn.MapPost("/addFriend", AddFriend);
        signedIn.MapPost("/removeFriend/{id}", RemoveFriend);
        signedIn.MapGet("/friends", Friends);
    }

    private static readonly TimeSpan AddressLinkLifetime = TimeSpan.FromDays(7);

    /// <summary>
    /// Names are saved on both paths. A new address is saved with them only when no verification is
    /// required; otherwise the stored address is written back and the new one waits for its link.
    /// </summary>
    private static async Task<IResult> UpdateAccount(Body<UpdateNamePayload> body, HttpContext context, ServerOptions options, UserStore users, IConnectionFactory db, Outbox outbox, ServerAddress address)
    {
        var me = Caller.Id(context);
        var form = body.Value;
        var email = Validation.Clean(form.email);
        var user = (await users.ByIdAsync(me))!;
        if (await AccountErrorsAsync(form, email, user, users) is { Count: > 0 } errors)
        {
            return Http.Bad([.. errors]);
        }
        var (first, last) = (PlayerNames.Normalise(form.first_name), PlayerNames.Normalise(form.last_name));
        // Compared by key, not by text: a spelling that gives the same key is no new address, so
        // it is saved directly, with no link and no letter.
        var newAddress = email.Length > 0 && UserStore.EmailKey(email) != user.email_key;
        if (newAddress && options.RequireVerification)
        {
            // The address is the key to the account (sign-in, reset mails): it changes only once its owner
            // follows the link mailed to it. Until then the account keeps the one it has.
            await users.UpdateNamesAsync(me, first, last, user.email);
            await users.SetPendingEmailAsync(me, email);
            // The link token carries the address as its detail, tying the link to the address it
            // was mailed to.
            var token = await users.IssueLinkTokenAsync(me, "email", AddressLinkLifetime, detail: email);
            outbox.Send(email, Letters.ConfirmAddress(first, $"{address.PublicUrl}users/confirmEmail/{token}"));
            return Http.Ok();
        }
        // AccountErrorsAsync has already looked for the address, but another account can take it
        // between that look and this write; the unique key then decides.
        try
        {
            await users.UpdateNamesAsync(me, first, last, email);
        }
        catch (DbException e) when (db.Dialect.IsUniqueViolation(e))
        {
            return Http.Bad("updateaccount.emailtaken");
        }
        // The letter goes to the address read before the write, so the previous owner of the
        // account's mail hears of the change. A player who had no address gets none.
        if (newAddress && user.email.Length > 0)
        {
            outbox.Send(user.email, Letters.AddressChanged(email));
        }
        return Http.Ok();
    }

    /// <summary>
    /// Adds at most one address error to the name errors: the taken check runs only on an address
    /// that is well formed.
    /// </summary>
    private static async Task<List<string>> AccountErrorsAsync(UpdateNamePayload form, string email, UserRow user, UserStore users)
    {
        var errors = Validation.NameErrors(form.first_name, form.last_name, "updateaccount");
        // A player who has no address may go on without one.
        var keepsNoEmail = email.Length == 0 && user.email.Length == 0;
        // With no address stored and none sent, both address checks are skipped. Sending none
        // while one is stored still goes through IsEmail.
        if (!keepsNoEmail && !Validation.IsEmail(email))
        {
            errors.Add("updateaccount.emailinvalid");
        }
        else if (!keepsNoEmail && await users.EmailTakenAsync(email, user.id))
        {
            errors.Add("updateaccount.emailtaken");
        }
        return errors;
    }

    private static async Task<IResult> PushToken(Body<UpdatePushToken> body, HttpContext context, UserStore users)
    {
        var token = Validation.Clean(body.Value.pushToken);
        // An empty token passes this check and is stored like any other.
        if (token.Length > MaxPushTokenLength || token.Any(char.IsControl))
        {
            return Http.Bad("pushtoken.invalid");
        }
        await users.SetPushTokenAsync(Caller.Id(context), token);
        return Http.Ok();
    }

    private static async Task<IResult> Kit(Body<UpdateKitPayload> body, HttpContext context, UserStore users)
    {
        var kits = body.Value;
        // Both ids must lie in 1 to 6, so 0 and 7 are refused, and one bad id keeps the other from
        // being saved too.
        if (kits.home_kit_id is < 1 or > 6 || kits.away_kit_id is < 1 or > 6)
        {
            return Http.Bad("kit.invalid");
        }
        await users.SetKitsAsync(Caller.Id(context), kits.home_kit_id, kits.away_kit_id);
        return Http.Ok();
    }

    /// <summary>
    /// The friendship is written at once; the other player is not asked to accept it.
    /// </summary>
    private static async Task<IResult> AddFriend(Body<AddFriendPayload> body, HttpContext context, UserStore users)
    {
        var me = Caller.Id(context);
        if (!Validation.IsEmail(body.Value.email))
        {
            return Http.Bad("addfriend.emailinvalid");
        }
        var friend = await users.ByEmailAsync(body.Value.email);
        if (friend is null)
        {
            return Http.Fail(404, "addfriend.usernotfound");
        }
        if (friend.id == me)
        {
            return Http.Bad("addfriend.self");
        }
        if (await users.AreFriendsAsync(me, friend.id))
        {
            return Http.Bad("addfriend.alreadyfriends");
        }
        await users.AddFriendsAsync(me, [friend.id]);
        return Http.Ok();
    }

    private static async Task<IResult> RemoveFriend(string id, HttpContext context, UserStore users)
    {
        var me = Caller.Id(context);
        // NumberStyles.None takes digits only, so "-5", "+5" and " 5" fail to parse, as does a
        // number too large for an int. All get the same answer as an id without a player, and the
        // look-up runs only after a successful parse.
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var friendId) || await users.ByIdAsync(friendId) is null)
        {
            return Http.Bad("user.notfound");
        }
        if (!await users.AreFriendsAsync(me, friendId))
        {
            return Http.Bad("removefriend.notfriend");
        }
        await users.RemoveFriendAsync(me, friendId);
        return Http.Ok();
    }

    /// <summary>
    /// Each friend is mapped as the caller sees him, with acquainted set because everyone in this
    /// list is his friend.
    /// </summary>
    private static async Task<IResult> Friends(HttpContext context, UserStore users)
    {
        var me = Caller.Id(context);
        var friends = await users.FriendsAsync(me);
        return Http.Ok(new GetFriendsResponse { responseCode = 200, friends = friends.Select(f => WireMap.User(f, me, acquainted: true)).ToList() });
    }
}
