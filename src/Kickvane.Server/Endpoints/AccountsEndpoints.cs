/*
 * Serves registration, sign-in, guest accounts, the reset-mail request and the two signed-in
 * password changes under /users. Handlers check the input first, write through UserStore and
 * answer refusals with an error key such as "login.usernotfound". Login and NewAccount both finish
 * in SignedInAs, which issues the session token, while Register only creates the account. Login
 * and UpdatePassword share the SignInThrottle: BeginAsync must come before the password is checked
 * and SucceededAsync after it has matched. Register and ResetPasswordRequest issue link tokens
 * whose purposes, "verify" and "reset", are answered by LinkPagesEndpoints.
 */
using System.Data.Common;
using System.Globalization;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Mail;
using Kickvane.Server.Wire;

namespace Kickvane.Server.Endpoints;

/// <summary>E-mail and guest accounts: registering, signing in, and the account's password.</summary>
internal static class AccountsEndpoints
{
    private static readonly TimeSpan VerifyLinkLifetime = TimeSpan.FromDays(7);
    private static readonly TimeSpan ResetLinkLifetime = TimeSpan.FromHours(1);

    /// <summary>
    /// UpdatePassword and CreatePassword read Caller.Id and Caller.Token, so they have to stay in
    /// the signed-in group; the handlers in the open group never ask who the caller is.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var open = Routes.Open(app, "/users");
        open.MapPost("/login", Login);
        open.MapPost("/register", Register);
        open.MapGet("/newAccount", NewAccount);
        open.MapPost("/resetPasswordRequest", ResetPasswordRequest);

        var signedIn = Routes.SignedIn(app, "/users");
        signedIn.MapPut("/updatePassword", UpdatePassword);
        signedIn.MapPut("/createPassword", CreatePassword);
    }

    /// <summary>A refused sign-in, shaped as the sign-in reply.</summary>
    public static IResult LoginFail(int status, string error) => Http.Fail(status, [error], e => new LoginResponse { errors = e });

    /// <summary>
    /// Checks nothing itself: a caller must have settled who the user is before handing him over,
    /// since the reply carries a fresh token. The user's own id is passed as the viewer, so he gets
    /// his record as he himself sees it.
    /// </summary>
    public static async Task<IResult> SignedInAs(UserStore users, UserRow user) =>
        Http.Ok(new LoginResponse { token = await users.IssueTokenAsync(user.id), user = WireMap.User(user, user.id) });

    /// <summary>
    /// The refusals come in a fixed order: 404 for an unknown address, 429 while throttled, 400 for
    /// a wrong password, 403 for an unconfirmed account. Only somebody who knows the password
    /// therefore learns that the account is unconfirmed.
    /// </summary>
    private static async Task<IResult> Login(Body<LoginDetails> body, HttpContext context, UserStore users, PasswordHasher hasher, SignInThrottle throttle)
    {
        var login = body.Value;
        var user = await users.ByEmailAsync(login.email);
        if (user is null)
        {
            return LoginFail(404, "login.usernotfound");
        }
        var address = RateLimits.AddressOf(context);
        // A non-null result is the time still to wait and refuses the attempt; null lets it go on.
        // Asking before the hash is verified means a throttled attempt gets no answer about its
        // password.
        if (await throttle.BeginAsync(user.email_key!, address) is { } wait)
        {
            context.Response.Headers.RetryAfter = RateLimits.RetryAfterSeconds(wait);
            return LoginFail(429, "login.toomanyfailures");
        }
        if (!await hasher.VerifyAsync(login.password ?? "", user.password_hash, context.RequestAborted))
        {
            return LoginFail(400, "login.passwordincorrect");
        }
        // Reported before the verified check, so the right password for an unconfirmed account
        // counts as a success although the reply is still 403.
        await throttle.SucceededAsync(user.email_key!, address);
        if (user.verified == 0)
        {
            return LoginFail(403, "login.usernotverified");
        }
        return await SignedInAs(users, user);
    }

    /// <summary>
    /// Validates, hashes, then takes over an unconfirmed account or creates a new one, both under
    /// the same verified flag. No token is returned in either case: the player still has to go
    /// through Login.
    /// </summary>
    private static async Task<IResult> Register(Body<RegisterPayload> body, ServerOptions options, UserStore users, IConnectionFactory db, PasswordHasher hasher, Outbox outbox, ServerAddress address)
    {
        var form = body.Value;
        // An empty list does not match the pattern and falls through. The null-forgiving uses of
        // form.email and form.password below rest on this check having passed.
        if (await RegisterErrorsAsync(form, users) is { Count: > 0 } errors)
        {
            return Http.Bad([.. errors]);
        }
        var (first, last) = (PlayerNames.Normalise(form.first_name), PlayerNames.Normalise(form.last_name));
        var hash = await hasher.HashAsync(form.password!);
        int id;
        try
        {
            // An address somebody registered but never confirmed proves nothing: its owner registering takes it over.
            id = await users.ReclaimUnverifiedAsync(form.email!, first, last, hash, verified: !options.RequireVerification)
                ?? await users.CreateAsync(form.email!, first, last, hash, verified: !options.RequireVerification, guest: false, facebookId: null);
        }
        catch (DbException e) when (db.Dialect.IsUniqueViolation(e))
        {
            // Two registrations of the same address raced; the unique key kept one.
            return Http.Bad("register.emailtaken");
        }
        // Without required verification the account was stored as verified above and no mail is
        // needed. The id may belong to a reclaimed account or a new one; the link works the same
        // for both.
        if (options.RequireVerification)
        {
            var token = await users.IssueLinkTokenAsync(id, "verify", VerifyLinkLifetime);
            outbox.Send(form.email!.Trim(), Letters.Verify(first, $"{address.PublicUrl}users/verify/{token}"));
        }
        return Http.Ok();
    }

    /// <summary>
    /// Gathers the address, name and password errors together, so one reply can name several. An
    /// address held by an account with verified = 0 gives no error here, which is what lets
    /// Register reclaim it; any other value gives "register.emailtaken".
    /// </summary>
    private static async Task<List<string>> RegisterErrorsAsync(RegisterPayload form, UserStore users)
    {
        var errors = new List<string>();
        if (!Validation.IsEmail(form.email))
        {
            errors.Add("register.emailinvalid");
        }
        else if (await users.ByEmailAsync(form.email) is { verified: not 0 })
        {
            errors.Add("register.emailtaken");
        }
        errors.AddRange(Validation.NameErrors(form.first_name, form.last_name, "register"));
        errors.AddRange(Validation.NewPasswordErrors(form.password, form.confirm_password, "register"));
        return errors;
    }

    /// <summary>
    /// Makes a guest account without a password hash, which CreatePassword can add later, and signs
    /// it in at once.
    /// </summary>
    private static async Task<IResult> NewAccount(UserStore users)
    {
        var id = await users.CreateAsync("", "Guest", "", passwordHash: null, verified: true, guest: true, facebookId: null);
        // The id exists only after the insert, so the name takes a second write: the guest with id
        // 57 becomes "Guest" "57".
        await users.UpdateNamesAsync(id, "Guest", id.ToString(CultureInfo.InvariantCulture), "");
        // Read again so that the reply carries the name just written.
        return await SignedInAs(users, (await users.ByIdAsync(id))!);
    }

    private static async Task<IResult> ResetPasswordRequest(Body<ForgotPasswordPayload> body, ServerOptions options, UserStore users, Outbox outbox, ServerAddress address, ILogger<Outbox> log)
    {
        if (!Validation.IsEmail(body.Value.email))
        {
            return Http.Bad("forgotpassword.emailinvalid");
        }
        // The reply is the same whether or not the address has an account, and whether or not a mail went out.
        if (await users.ByEmailAsync(body.Value.email) is { } user)
        {
            var rule = options.RateLimits.ResetMail;
            // The limit applies only when it is switched on and PerAccount is above zero;
            // otherwise the count is not even queried. With PerAccount at 3, two links within the
            // window let another go out and three do not.
            if (options.RateLimits.Enabled && rule.PerAccount > 0 && await users.RecentLinksAsync(user.id, "reset", rule.Window) >= rule.PerAccount)
            {
                log.LogInformation("reset mail for user {UserId} not sent: {Count} already sent within {Window}", user.id, rule.PerAccount, rule.Window);
                return Http.Ok();
            }
            // The purpose "reset" must match the one counted above, or the limit would count other
            // links than those issued here.
            var token = await users.IssueLinkTokenAsync(user.id, "reset", ResetLinkLifetime);
            outbox.Send(user.email, Letters.ResetPassword($"{address.PublicUrl}users/resetPassword/{token}"));
        }
        return Http.Ok();
    }

    /// <summary>
    /// Replaces a password the caller can prove he knows. An account without a hash is turned away
    /// first, as there is nothing to check the old password against; CreatePassword serves that
    /// case.
    /// </summary>
    private static async Task<IResult> UpdatePassword(Body<UpdatePasswordPayload> body, HttpContext context, UserStore users, PasswordHasher hasher, SignInThrottle throttle)
    {
        var me = Caller.Id(context);
        var change = body.Value;
        var user = (await users.ByIdAsync(me))!;
        if (string.IsNullOrEmpty(user.password_hash))
        {
            return Http.Bad("updatepassword.nopassword");
        }
        // The old password is guessed here as at sign-in (with a stolen token), so wrong ones count the same way;
        // a guest with a password and no address is counted by his id.
        var throttleKey = user.email_key ?? "id:" + me.ToString(CultureInfo.InvariantCulture);
        var address = RateLimits.AddressOf(context);
        if (await throttle.BeginAsync(throttleKey, address) is { } wait)
        {
            context.Response.Headers.RetryAfter = RateLimits.RetryAfterSeconds(wait);
            return Http.Fail(429, "updatepassword.toomanyfailures");
        }
        if (!await hasher.VerifyAsync(change.old_password ?? "", user.password_hash, context.RequestAborted))
        {
            return Http.Fail(404, "updatepassword.oldpasswordincorrect");
        }
        // The old password was right, so this is reported even if the new one is refused just
        // below; a new password that breaks the rules does not count as a wrong guess.
        await throttle.SucceededAsync(throttleKey, address);
        if (NewPasswordRefusal(change) is { } refusal)
        {
            return refusal;
        }
        // Written only over the hash the old password was checked against: of two changes sent at once, one wins
        // and the other finds its old password no longer right.
        return await users.ChangePasswordAsync(me, user.password_hash, await hasher.HashAsync(change.password!), Caller.Token(context))
            ? Http.Ok()
            : Http.Fail(404, "updatepassword.oldpasswordincorrect");
    }

    /// <summary>
    /// Sets a first password, for an account that has none. No old password is checked, so the
    /// throttle has no part here.
    /// </summary>
    private static async Task<IResult> CreatePassword(Body<UpdatePasswordPayload> body, HttpContext context, UserStore users, PasswordHasher hasher)
    {
        var me = Caller.Id(context);
        if (!string.IsNullOrEmpty((await users.ByIdAsync(me))!.password_hash))
        {
            return Http.Bad("createpassword.alreadyset");
        }
        if (NewPasswordRefusal(body.Value) is { } refusal)
        {
            return refusal;
        }
        // The check at the top can be out of date by now, so the write itself expects the hash to
        // be still null. Of two requests sent at once, the one that comes second is told the
        // password is already set.
        return await users.ChangePasswordAsync(me, expectedHash: null, await hasher.HashAsync(body.Value.password!), Caller.Token(context))
            ? Http.Ok()
            : Http.Bad("createpassword.alreadyset");
    }

    /// <summary>
    /// Null means the new password is acceptable. CreatePassword uses this too, so its password
    /// errors also carry the "updatepassword" prefix.
    /// </summary>
    private static IResult? NewPasswordRefusal(UpdatePasswordPayload change) =>
        Validation.NewPasswordErrors(change.password, change.confirm_password, "updatepassword") is { Count: > 0 } errors ? Http.Bad([.. errors]) : null;
}
