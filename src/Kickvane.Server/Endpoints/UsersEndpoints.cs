/*
 * Handles the requests under users/, from signing in and registering to passwords, profile, kits
 * and friends. A handler with a JSON body reads it with Http.ReadJsonAsync and returns the error
 * from there when the body is null; then it validates, calls UserStore and answers with
 * localisation keys. Handlers in the signed-in group take the player from Caller.Id, which the
 * group's filter must have prepared. Mailed links join two requests: one issues a link token for a
 * purpose, "verify" or "reset", and a later one consumes it under the same purpose, answering with
 * an HTML page for the browser. Checks made before a write can be overtaken, so unique-key
 * violations are turned into ordinary refusals.
 */
using System.Net;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Mail;
using Kickvane.Server.Wire;

namespace Kickvane.Server.Endpoints;

/// <summary>Accounts, sign-in, profile and friends: everything under users/.</summary>
internal static class UsersEndpoints
{
    private static readonly TimeSpan VerifyLinkLifetime = TimeSpan.FromDays(7);
    /// <summary>
    /// The reset mail tells the reader to act "within the hour", so its text has to change along
    /// with this value.
    /// </summary>
    private static readonly TimeSpan ResetLinkLifetime = TimeSpan.FromHours(1);

    public static void Map(WebApplication app)
    {
        // Reached without a token. The verify and resetPassword links are opened from an e-mail in
        // a browser, which has no access token to send; the link token in the path stands in for
        // it.
        var open = app.MapGroup("/users");
        open.MapPost("/login", Login);
        open.MapPost("/register", Register);
        open.MapGet("/newAccount", NewAccount);
        open.MapPost("/facebookRegister", FacebookRegister);
        open.MapPost("/resetPasswordRequest", ResetPasswordRequest);
        open.MapGet("/verify/{token}", Verify);
        open.MapGet("/resetPassword/{token}", ResetPasswordForm);
        // The form from ResetPasswordForm carries no antiforgery field, so the endpoint is exempt
        // from that check; the token in the path is what admits the post.
        open.MapPost("/resetPassword/{token}", ResetPassword).DisableAntiforgery();

        // The filter runs before each handler of this group. A handler that uses Caller.Id belongs
        // here and not in the open group.
        var signedIn = app.MapGroup("/users").AddEndpointFilter(Caller.Require);
        signedIn.MapPost("/updateFromFacebook", UpdateFromFacebook);
        signedIn.MapPost("/addFacebookFriends", AddFacebookFriends);
        signedIn.MapGet("/imageUploadPath", StorageEndpoints.ImageUploadPath);
        signedIn.MapPut("/updateAccount", UpdateAccount);
        signedIn.MapPut("/updatePassword", UpdatePassword);
        signedIn.MapPut("/createPassword", CreatePassword);
        signedIn.MapPut("/pushToken", PushToken);
        signedIn.MapPost("/addFriend", AddFriend);
        signedIn.MapPost("/removeFriend/{id}", RemoveFriend);
        signedIn.MapGet("/friends", Friends);
        signedIn.MapPut("/kit", Kit);
    }

    /// <summary>
    /// Passed to Http.Fail so that a refused sign-in has the same LoginResponse shape as a
    /// successful one, with errors filled in place of the token and user.
    /// </summary>
    private static LoginResponse LoginFailure(List<string> errors) => new() { errors = errors };

    /// <summary>
    /// Exchanges an e-mail address and password for an access token. The three refusals have their
    /// own keys and statuses, so the game can tell an unknown address (404), a wrong password (400)
    /// and an unconfirmed account (403) apart.
    /// </summary>
    private static async Task<IResult> Login(HttpContext context, ServerOptions options, UserStore users)
    {
        var (body, error) = await Http.ReadJsonAsync<LoginDetails>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        var user = await users.ByEmailAsync(body.email);
        if (user is null)
        {
            return Http.Fail(404, ["login.usernotfound"], LoginFailure);
        }
        if (!PasswordHasher.Verify(body.password ?? "", user.password_hash))
        {
            return Http.Fail(400, ["login.passwordincorrect"], LoginFailure);
        }
        // Asked after the password, so the unconfirmed state is told just to someone who knows the
        // password.
        if (user.verified == 0)
        {
            return Http.Fail(403, ["login.usernotverified"], LoginFailure);
        }
        return Http.Ok(new LoginResponse { token = await users.IssueTokenAsync(user.id), user = WireMap.User(user, user.id) });
    }

    /// <summary>
    /// Creates an account with a password. It returns no token: the player signs in afterwards with
    /// Login, which refuses until the address is confirmed if verification is required.
    /// </summary>
    private static async Task<IResult> Register(HttpContext context, ServerOptions options, UserStore users, IConnectionFactory db, PasswordHasher hasher, Outbox outbox, ServerAddress address)
    {
        var (body, error) = await Http.ReadJsonAsync<RegisterPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        // Problems are gathered rather than returned one at a time, so the player sees them
        // together. A password that is too short and also differs from its repeat gives two keys;
        // too short and too long exclude each other.
        var errors = new List<string>();
        if (!Validation.IsEmail(body.email))
        {
            errors.Add("register.emailinvalid");
        }
        else if (await users.ByEmailAsync(body.email) is not null)
        {
            errors.Add("register.emailtaken");
        }
        if (!Validation.IsName(body.first_name))
        {
            errors.Add("register.firstnamerequired");
        }
        if (!Validation.IsName(body.last_name))
        {
            errors.Add("register.lastnamerequired");
        }
        var password = body.password ?? "";
        if (password != (body.confirm_password ?? ""))
        {
            errors.Add("register.passwordsdonotmatch");
        }
        if (password.Length < Validation.MinPasswordLength)
        {
            errors.Add("register.passwordtooshort");
        }
        else if (password.Length > Validation.MaxPasswordLength)
        {
            errors.Add("register.passwordtoolong");
        }
        if (errors.Count > 0)
        {
            return Http.Fail(400, [.. errors]);
        }

        int id;
        try
        {
            id = await users.CreateAsync(body.email!, Validation.Clean(body.first_name), Validation.Clean(body.last_name),
                hasher.Hash(password), verified: !options.RequireVerification, guest: false, facebookId: null);
        }
        catch (System.Data.Common.DbException e) when (db.Dialect.IsUniqueViolation(e))
        {
            // Two registrations of the same address raced; the unique key kept one.
            return Http.Fail(400, "register.emailtaken");
        }
        // An account created while this is off is already marked verified, so no mail is needed.
        // When it is on, the token is issued after the insert because it belongs to the new id,
        // and the mail carries it in a link to Verify.
        if (options.RequireVerification)
        {
            var token = await users.IssueLinkTokenAsync(id, "verify", VerifyLinkLifetime);
            outbox.Send(body.email!.Trim(), "Confirm your Kickvane account",
                $"Welcome to Kickvane, {Validation.Clean(body.first_name)}!\r\n\r\nConfirm your e-mail address to start playing:\r\n{address.PublicUrl}users/verify/{token}\r\n");
        }
        return Http.Ok();
    }

    /// <summary>
    /// Makes a guest account without an address or password and signs it in at once. It counts as
    /// verified, as there is no address to confirm, and the returned token is the way into it.
    /// </summary>
    private static async Task<IResult> NewAccount(UserStore users, PasswordHasher hasher)
    {
        var id = await users.CreateAsync("", "Guest", "", passwordHash: null, verified: true, guest: true, facebookId: null);
        // The id exists only after the insert, so the name is completed in a second step: account
        // 42 becomes "Guest" "42". The user is read again afterwards to return that name.
        await users.UpdateNamesAsync(id, "Guest", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
        var user = await users.ByIdAsync(id);
        return Http.Ok(new LoginResponse { token = await users.IssueTokenAsync(id), user = WireMap.User(user, id) });
    }

    /// <summary>
    /// Shared first step of FacebookRegister and UpdateFromFacebook: reads the body and has the
    /// provider check its token. Identity and error are never both set, and a non-null identity
    /// comes with a non-null body, which is what the callers' error! and body! rest on.
    /// </summary>
    private static async Task<(FacebookIdentity? Identity, IResult? Error, RegisterFacebookPayload? Body)> VerifyFacebookAsync(HttpContext context, ServerOptions options)
    {
        var (body, error) = await Http.ReadJsonAsync<RegisterFacebookPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return (null, error, null);
        }
        if (options.FacebookProvider is null)
        {
            return (null, Http.Fail(403, ["facebook.notconfigured"], LoginFailure), body);
        }
        if (body.facebook_id <= 0 || string.IsNullOrEmpty(body.facebook_access_token))
        {
            return (null, Http.Fail(400, ["facebook.tokenrequired"], LoginFailure), body);
        }
        FacebookIdentity? identity;
        // Failing to reach the provider or running out of time leaves the token unjudged, so the
        // answer is "unavailable" and the player can try again. Exceptions of other kinds are not
        // handled here.
        try
        {
            identity = await options.FacebookProvider.VerifyAsync(body.facebook_access_token, context.RequestAborted);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or TimeoutException)
        {
            return (null, Http.Fail(500, ["facebook.unavailable"], LoginFailure), body);
        }
        // The provider's answer decides who the player is. A token that belongs to a different
        // Facebook id than the posted one is refused just like one the provider does not
        // recognise.
        if (identity is null || identity.FacebookId != body.facebook_id)
        {
            return (null, Http.Fail(403, ["facebook.tokeninvalid"], LoginFailure), body);
        }
        return (identity, null, body);
    }

    /// <summary>
    /// Finds the account by the proven Facebook id and creates it when there is none, then issues a
    /// token either way. Names and address from the body are used for a new account alone; an
    /// existing one is signed in unchanged.
    /// </summary>
    private static async Task<IResult> FacebookRegister(HttpContext context, ServerOptions options, UserStore users, IConnectionFactory db)
    {
        var (identity, error, body) = await VerifyFacebookAsync(context, options);
        if (identity is null)
        {
            return error!;
        }
        var user = await users.ByFacebookIdAsync(identity.FacebookId);
        if (user is null)
        {
            // A valid posted name wins, then the one Facebook gives, then a fixed fallback, so the
            // first name does not end up null.
            var first = Validation.IsName(body!.first_name) ? Validation.Clean(body.first_name) : identity.FirstName ?? "Player";
            var last = Validation.IsName(body.last_name) ? Validation.Clean(body.last_name) : identity.LastName ?? "";
            // An address that already has an account stays with that account; the new one starts without it.
            var email = Validation.IsEmail(body.email) && await users.ByEmailAsync(body.email) is null ? body.email!.Trim() : "";
            try
            {
                var id = await users.CreateAsync(email, first, last, passwordHash: null, verified: true, guest: false, facebookId: identity.FacebookId);
                user = await users.ByIdAsync(id);
            }
            catch (System.Data.Common.DbException e) when (db.Dialect.IsUniqueViolation(e))
            {
                // A second sign-in of the same Facebook player (or for the same address) got there first.
                user = await users.ByFacebookIdAsync(identity.FacebookId);
                // When the Facebook id is still unknown after a unique violation, the clash was
                // over the address, and there is no account to sign in to.
                if (user is null)
                {
                    return Http.Fail(400, ["register.emailtaken"], LoginFailure);
                }
            }
        }
        return Http.Ok(new LoginResponse { token = await users.IssueTokenAsync(user!.id), user = WireMap.User(user, user.id) });
    }

    /// <summary>
    /// Links the proven Facebook player to the caller's account. A Facebook id belongs to one
    /// account at most: the look-up refuses one held by another player, and the unique key catches
    /// a link made in between.
    /// </summary>
    private static async Task<IResult> UpdateFromFacebook(HttpContext context, ServerOptions options, UserStore users, IConnectionFactory db)
    {
        var me = Caller.Id(context);
        var (identity, error, body) = await VerifyFacebookAsync(context, options);
        if (identity is null)
        {
            return error!;
        }
        var owner = await users.ByFacebookIdAsync(identity.FacebookId);
        if (owner is not null && owner.id != me)
        {
            return Http.Fail(400, ["facebook.alreadylinked"], LoginFailure);
        }
        var user = (await users.ByIdAsync(me))!;
        // Unlike a new registration, a missing or invalid name falls back to the name the account
        // already has, not to Facebook's.
        var first = Validation.IsName(body!.first_name) ? Validation.Clean(body.first_name) : user.first_name;
        var last = Validation.IsName(body.last_name) ? Validation.Clean(body.last_name) : user.last_name;
        string? email = null;
        // The posted address fills a gap but does not replace an existing one. If it is malformed
        // or taken, it is left out without an error and the link still goes ahead.
        if (string.IsNullOrEmpty(user.email) && Validation.IsEmail(body.email) && !await users.EmailTakenAsync(body.email!, me))
        {
            email = body.email!.Trim();
        }
        try
        {
            await users.LinkFacebookAsync(me, identity.FacebookId, first, last, email);
        }
        catch (System.Data.Common.DbException e) when (db.Dialect.IsUniqueViolation(e))
        {
            return Http.Fail(400, ["facebook.alreadylinked"], LoginFailure);
        }
        // Reads the stored user back for the reply and leaves the token unset, because the
        // caller's present token stays in use.
        return Http.Ok(new LoginResponse { user = WireMap.User(await users.ByIdAsync(me), me) });
    }

    /// <summary>
    /// Adds the players found for the posted Facebook ids as friends of the caller. A null list is
    /// treated as empty, and a single id below 1 rejects the request before any look-up.
    /// </summary>
    private static async Task<IResult> AddFacebookFriends(HttpContext context, ServerOptions options, UserStore users)
    {
        var me = Caller.Id(context);
        var (body, error) = await Http.ReadJsonAsync<FacebookFriendsPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        var ids = body.facebook_ids ?? [];
        if (ids.Any(i => i <= 0))
        {
            return Http.Bad("facebook.badid");
        }
        var found = await users.FacebookUsersAsync(ids);
        await users.AddFriendsAsync(me, found.Select(u => u.id).ToList());
        return Http.Ok();
    }

    private static async Task<IResult> ResetPasswordRequest(HttpContext context, ServerOptions options, UserStore users, Outbox outbox, ServerAddress address)
    {
        var (body, error) = await Http.ReadJsonAsync<ForgotPasswordPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        if (!Validation.IsEmail(body.email))
        {
            return Http.Bad("forgotpassword.emailinvalid");
        }
        var user = await users.ByEmailAsync(body.email);
        // The reply is the same whether or not the address has an account.
        if (user is not null)
        {
            // The token is tied to the purpose "reset", the same word ResetPassword consumes it
            // with. The mail goes to the address stored on the account, not to the text as it was
            // typed.
            var token = await users.IssueLinkTokenAsync(user.id, "reset", ResetLinkLifetime);
            outbox.Send(user.email, "Reset your Kickvane password",
                $"Someone asked to reset the password of your Kickvane account.\r\nChoose a new password here within the hour:\r\n{address.PublicUrl}users/resetPassword/{token}\r\n\r\nIf it was not you, ignore this e-mail; your password stays as it is.\r\n");
        }
        return Http.Ok();
    }

    /// <summary>
    /// The title is HTML-encoded but the body is inserted as it is, so callers must pass finished
    /// markup and encode anything variable themselves. The present ones pass fixed text.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head><body><h1>{WebUtility.HtmlEncode(title)}</h1>{body}</body></html>",
        "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// Target of the link in the registration mail. The token yields the account id, or null when
    /// it cannot be used, in which case nothing is changed and the page answers 404.
    /// </summary>
    private static async Task<IResult> Verify(string token, UserStore users)
    {
        var id = await users.ConsumeLinkTokenAsync(token, "verify");
        if (id is null)
        {
            return Page("Link expired", "<p>This confirmation link is no longer valid.</p>", 404);
        }
        await users.SetVerifiedAsync(id.Value);
        return Page("Account confirmed", "<p>Your account is confirmed. You can sign in from the game now.</p>");
    }

    /// <summary>
    /// The form has no action, so the browser posts it back to the same URL and the token travels
    /// along in the path. The token is not checked here but on the post. The minlength of 8 repeats
    /// the server's rule for the browser and has to follow Validation.MinPasswordLength.
    /// </summary>
    private static IResult ResetPasswordForm(string token) => Page("Choose a new password",
        "<form method=\"post\"><p><label>New password <input type=\"password\" name=\"password\" minlength=\"8\" required></label></p>" +
        "<p><label>Repeat it <input type=\"password\" name=\"confirm_password\" minlength=\"8\" required></label></p>" +
        "<p><button type=\"submit\">Save</button></p></form>");

    /// <summary>
    /// Takes the browser's form post, not JSON, and so does its own reading and answers with pages
    /// instead of error keys.
    /// </summary>
    private static async Task<IResult> ResetPassword(string token, HttpContext context, UserStore users, PasswordHasher hasher)
    {
        // ReadFormAsync throws on a content type that is not a form, so this is tested first.
        if (!context.Request.HasFormContentType)
        {
            return Page("Choose a new password", "<p>Use the form to choose a new password.</p>", 400);
        }
        var form = await context.Request.ReadFormAsync();
        var password = form["password"].ToString();
        if (password != form["confirm_password"].ToString() || password.Length < Validation.MinPasswordLength || password.Length > Validation.MaxPasswordLength)
        {
            return Page("Choose a new password", "<p>The passwords must match and have at least 8 characters. Go back and try again.</p>", 400);
        }
        // Consumed after the passwords have been checked, so a typing mistake does not use up the
        // link and the player can go back and try again.
        var id = await users.ConsumeLinkTokenAsync(token, "reset");
        if (id is null)
        {
            return Page("Link expired", "<p>This reset link is no longer valid. Ask for a new one in the game.</p>", 404);
        }
        await users.SetPasswordAsync(id.Value, hasher.Hash(password));
        return Page("Password changed", "<p>Your new password is saved. You can sign in from the game now.</p>");
    }

    /// <summary>
    /// Replaces both names and the address together, so the body has to carry all of them,
    /// including those that stay the same. Errors are collected as in Register.
    /// </summary>
    private static async Task<IResult> UpdateAccount(HttpContext context, ServerOptions options, UserStore users, IConnectionFactory db)
    {
        var me = Caller.Id(context);
        var (body, error) = await Http.ReadJsonAsync<UpdateNamePayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        var user = (await users.ByIdAsync(me))!;
        var errors = new List<string>();
        if (!Validation.IsName(body.first_name))
        {
            errors.Add("updateaccount.firstnamerequired");
        }
        if (!Validation.IsName(body.last_name))
        {
            errors.Add("updateaccount.lastnamerequired");
        }
        var email = Validation.Clean(body.email);
        // Guest and Facebook accounts may have no address, and they must be able to change their
        // name without giving one. The exception holds when both the old and the new address are
        // empty; clearing an existing address goes on to the IsEmail check like any other value.
        var keepsNoEmail = email.Length == 0 && user.email.Length == 0;
        if (!keepsNoEmail && !Validation.IsEmail(email))
        {
            errors.Add("updateaccount.emailinvalid");
        }
        else if (!keepsNoEmail && await users.EmailTakenAsync(email, me))
        {
            errors.Add("updateaccount.emailtaken");
        }
        if (errors.Count > 0)
        {
            return Http.Fail(400, [.. errors]);
        }
        // Another request can take the address after EmailTakenAsync has answered; the unique key
        // then decides, and the player gets the same key as from the earlier check.
        try
        {
            await users.UpdateNamesAsync(me, Validation.Clean(body.first_name), Validation.Clean(body.last_name), email);
        }
        catch (System.Data.Common.DbException e) when (db.Dialect.IsUniqueViolation(e))
        {
            return Http.Fail(400, "updateaccount.emailtaken");
        }
        return Http.Ok();
    }

    /// <summary>
    /// The rules for a new password, shared by UpdatePassword and CreatePassword, with the prefix
    /// choosing the family of error keys. A null password counts as empty and fails the minimum
    /// length, so after an empty result the callers may use body.password!.
    /// </summary>
    private static List<string> NewPasswordErrors(UpdatePasswordPayload body, string prefix)
    {
        var errors = new List<string>();
        var password = body.password ?? "";
        if (password != (body.confirm_password ?? ""))
        {
            errors.Add(prefix + ".passwordsdonotmatch");
        }
        if (password.Length < Validation.MinPasswordLength)
        {
            errors.Add(prefix + ".passwordtooshort");
        }
        else if (password.Length > Validation.MaxPasswordLength)
        {
            errors.Add(prefix + ".passwordtoolong");
        }
        return errors;
    }

    /// <summary>
    /// Changes an existing password, and needs the old one besides the token. The old password is
    /// checked before the new one is judged, so a caller who does not know it learns nothing else.
    /// </summary>
    private static async Task<IResult> UpdatePassword(HttpContext context, ServerOptions options, UserStore users, PasswordHasher hasher)
    {
        var me = Caller.Id(context);
        var (body, error) = await Http.ReadJsonAsync<UpdatePasswordPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        var user = (await users.ByIdAsync(me))!;
        // Accounts made as a guest or through Facebook start without a hash, so there is no old
        // password to compare; CreatePassword is the way for them.
        if (string.IsNullOrEmpty(user.password_hash))
        {
            return Http.Bad("updatepassword.nopassword");
        }
        if (!PasswordHasher.Verify(body.old_password ?? "", user.password_hash))
        {
            return Http.Fail(404, "updatepassword.oldpasswordincorrect");
        }
        var errors = NewPasswordErrors(body, "updatepassword");
        if (errors.Count > 0)
        {
            return Http.Fail(400, [.. errors]);
        }
        await users.SetPasswordAsync(me, hasher.Hash(body.password!));
        return Http.Ok();
    }

    /// <summary>
    /// Counterpart of UpdatePassword for an account without a password. It asks for no old one and
    /// must therefore refuse as soon as a hash exists, or it would be a way around the old-password
    /// check.
    /// </summary>
    private static async Task<IResult> CreatePassword(HttpContext context, ServerOptions options, UserStore users, PasswordHasher hasher)
    {
        var me = Caller.Id(context);
        var (body, error) = await Http.ReadJsonAsync<UpdatePasswordPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        var user = (await users.ByIdAsync(me))!;
        if (!string.IsNullOrEmpty(user.password_hash))
        {
            return Http.Bad("createpassword.alreadyset");
        }
        var errors = NewPasswordErrors(body, "updatepassword");
        if (errors.Count > 0)
        {
            return Http.Fail(400, [.. errors]);
        }
        await users.SetPasswordAsync(me, hasher.Hash(body.password!));
        return Http.Ok();
    }

    private static async Task<IResult> PushToken(HttpContext context, ServerOptions options, UserStore users)
    {
        var me = Caller.Id(context);
        var (body, error) = await Http.ReadJsonAsync<UpdatePushToken>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        var token = Validation.Clean(body.pushToken);
        // A token of 4096 characters passes and one of 4097 does not; a line break or other
        // control character inside it is refused. An empty token is accepted and handed to the
        // store.
        if (token.Length > 4096 || token.Any(char.IsControl))
        {
            return Http.Bad("pushtoken.invalid");
        }
        await users.SetPushTokenAsync(me, token);
        return Http.Ok();
    }

    /// <summary>
    /// Adds a friend by e-mail address. The friendship is stored at once, without a request the
    /// other player has to accept.
    /// </summary>
    private static async Task<IResult> AddFriend(HttpContext context, ServerOptions options, UserStore users)
    {
        var me = Caller.Id(context);
        var (body, error) = await Http.ReadJsonAsync<AddFriendPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        if (!Validation.IsEmail(body.email))
        {
            return Http.Bad("addfriend.emailinvalid");
        }
        var friend = await users.ByEmailAsync(body.email);
        if (friend is null)
        {
            return Http.Fail(404, "addfriend.usernotfound");
        }
        // Compared by account id after the look-up, so it does not matter how the caller's own
        // address was written.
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

    /// <summary>
    /// The id is taken as text so that something that is not a number reaches this handler and gets
    /// the same "user.notfound" as an unknown player, instead of failing to match the route.
    /// </summary>
    private static async Task<IResult> RemoveFriend(string id, HttpContext context, UserStore users)
    {
        var me = Caller.Id(context);
        // NumberStyles.None allows digits alone: "12" is read as 12, while "-5", "+5" and " 5" are
        // refused. The store is asked only if the parse succeeded.
        if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var friendId) || await users.ByIdAsync(friendId) is null)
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
    /// Each user in the list is a friend of the caller, so WireMap.User is told so with acquainted:
    /// true instead of having to find out.
    /// </summary>
    private static async Task<IResult> Friends(HttpContext context, UserStore users)
    {
        var me = Caller.Id(context);
        var friends = await users.FriendsAsync(me);
        return Http.Ok(new GetFriendsResponse { responseCode = 200, friends = friends.Select(f => WireMap.User(f, me, acquainted: true)).ToList() });
    }

    private static async Task<IResult> Kit(HttpContext context, ServerOptions options, UserStore users)
    {
        var me = Caller.Id(context);
        var (body, error) = await Http.ReadJsonAsync<UpdateKitPayload>(context, options.MaxJsonBodyBytes);
        if (body is null)
        {
            return error!;
        }
        // Both kits must lie in 1 to 6, ends included: 0 or 7 in either one refuses the request
        // and neither is changed. Home and away may be the same kit.
        if (body.home_kit_id is < 1 or > 6 || body.away_kit_id is < 1 or > 6)
        {
            return Http.Bad("kit.invalid");
        }
        await users.SetKitsAsync(me, body.home_kit_id, body.away_kit_id);
        return Http.Ok();
    }
}
