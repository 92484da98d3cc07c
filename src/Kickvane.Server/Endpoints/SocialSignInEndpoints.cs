/*
 * Proves a Facebook sign-in with the configured provider, then turns the proven identity into an
 * account, a link on the caller's account, or a refusal. Registering and linking both start in
 * VerifyAsync and go on only with a non-null identity; both ask Vouched before putting a posted
 * e-mail address on an account. Registering is open and ends in SignedInAs, while linking and
 * adding friends sit behind the token check and act for Caller.Id. The look-ups before a write can
 * be overtaken by another request, so a unique-key violation is caught and answered as a normal
 * outcome.
 */
using System.Data.Common;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Wire;
using static Kickvane.Server.Endpoints.AccountsEndpoints;

namespace Kickvane.Server.Endpoints;

/// <summary>Signing in with Facebook, linking it to an account, and adding Facebook friends.</summary>
internal static class SocialSignInEndpoints
{
    public static void Map(WebApplication app)
    {
        Routes.Open(app, "/users").MapPost("/facebookRegister", FacebookRegister);

        var signedIn = Routes.SignedIn(app, "/users");
        signedIn.MapPost("/updateFromFacebook", UpdateFromFacebook);
        signedIn.MapPost("/addFacebookFriends", AddFacebookFriends);
    }

    /// <summary>The Facebook player the posted access token vouches for, or the refusal.</summary>
    private static async Task<(FacebookIdentity? Identity, IResult? Refusal)> VerifyAsync(RegisterFacebookPayload body, FacebookProviders providers, CancellationToken cancellationToken)
    {
        // The checks run from cheap to costly: configuration first, then the posted fields, and
        // the provider is asked last. Exactly one half of the returned pair is set, which is why
        // callers may use refusal! once identity is null.
        if (providers.Provider is not { } provider)
        {
            return (null, LoginFail(403, "facebook.notconfigured"));
        }
        if (body.facebook_id <= 0 || string.IsNullOrEmpty(body.facebook_access_token))
        {
            return (null, LoginFail(400, "facebook.tokenrequired"));
        }
        FacebookIdentity? identity;
        // An HTTP failure, a timeout or a cancelled call says nothing about the token, so it is
        // answered as unavailable rather than invalid. Any other exception passes through to the
        // caller.
        try
        {
            identity = await provider.VerifyAsync(body.facebook_access_token, cancellationToken);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or TimeoutException)
        {
            return (null, LoginFail(500, "facebook.unavailable"));
        }
        // A genuine token may belong to another player. If the body says 100 and the provider
        // reports 200 for the token, the request is refused, so the posted id cannot differ from
        // the proven one.
        if (identity is null || identity.FacebookId != body.facebook_id)
        {
            return (null, LoginFail(403, "facebook.tokeninvalid"));
        }
        return (identity, null);
    }

    /// <summary>
    /// Whether the posted address may go on the account: a well-formed one, and while addresses must be proved,
    /// only the one the social network itself vouches for, so a Facebook sign-in cannot claim somebody else's.
    /// </summary>
    private static bool Vouched(RegisterFacebookPayload form, FacebookIdentity identity, ServerOptions options) =>
        Validation.IsEmail(form.email)
        && (!options.RequireVerification || string.Equals(UserStore.EmailKey(form.email), UserStore.EmailKey(identity.Email), StringComparison.Ordinal));

    /// <summary>
    /// Signs in the account already linked to the Facebook id, or creates one first. The same
    /// request therefore serves a first visit and each later one, and the posted names and address
    /// matter just when an account is created.
    /// </summary>
    private static async Task<IResult> FacebookRegister(Body<RegisterFacebookPayload> body, HttpContext context, ServerOptions options, FacebookProviders providers, UserStore users, IConnectionFactory db)
    {
        var form = body.Value;
        var (identity, refusal) = await VerifyAsync(form, providers, context.RequestAborted);
        if (identity is null)
        {
            return refusal!;
        }
        var user = await users.ByFacebookIdAsync(identity.FacebookId);
        if (user is null)
        {
            // The name falls back step by step: the posted one, then Facebook's, then "Player".
            // The last name may end up empty.
            var first = PlayerNames.OrElse(form.first_name, PlayerNames.OrElse(identity.FirstName, "Player"));
            var last = PlayerNames.OrElse(form.last_name, PlayerNames.OrElse(identity.LastName, ""));
            // An address that already has an account stays with that account; the new one starts without it.
            var email = Vouched(form, identity, options) && await users.ByEmailAsync(form.email) is null ? form.email!.Trim() : "";
            try
            {
                // The account starts verified although no confirmation mail goes out; while
                // addresses must be proved, Vouched has let through just the address Facebook
                // reports. It has no password hash, so it begins without a password.
                var id = await users.CreateAsync(email, first, last, passwordHash: null, verified: true, guest: false, facebookId: identity.FacebookId);
                user = await users.ByIdAsync(id);
            }
            catch (DbException e) when (db.Dialect.IsUniqueViolation(e))
            {
                // A second sign-in of the same Facebook player (or for the same address) got there first.
                user = await users.ByFacebookIdAsync(identity.FacebookId);
                // Still no account for this Facebook id means the violated key was not the
                // Facebook id but the address, taken by someone else between the look-up and the
                // insert.
                if (user is null)
                {
                    return LoginFail(400, "register.emailtaken");
                }
            }
        }
        return await SignedInAs(users, user!);
    }

    private static async Task<IResult> UpdateFromFacebook(Body<RegisterFacebookPayload> body, HttpContext context, ServerOptions options, FacebookProviders providers, UserStore users, IConnectionFactory db)
    {
        var me = Caller.Id(context);
        var form = body.Value;
        var (identity, refusal) = await VerifyAsync(form, providers, context.RequestAborted);
        if (identity is null)
        {
            return refusal!;
        }
        // An owner equal to the caller is let through, so linking the same Facebook player again
        // refreshes the names instead of failing.
        var owner = await users.ByFacebookIdAsync(identity.FacebookId);
        if (owner is not null && owner.id != me)
        {
            return LoginFail(400, "facebook.alreadylinked");
        }
        var user = (await users.ByIdAsync(me))!;
        var first = PlayerNames.OrElse(form.first_name, user.first_name);
        var last = PlayerNames.OrElse(form.last_name, user.last_name);
        // The address stays null unless the account has none yet, the posted one passes Vouched
        // and no other account holds it. An address already on the account is not replaced here.
        string? email = null;
        if (string.IsNullOrEmpty(user.email) && Vouched(form, identity, options) && !await users.EmailTakenAsync(form.email!, me))
        {
            email = form.email!.Trim();
        }
        try
        {
            await users.LinkFacebookAsync(me, identity.FacebookId, first, last, email);
        }
        catch (DbException e) when (db.Dialect.IsUniqueViolation(e))
        {
            return LoginFail(400, "facebook.alreadylinked");
        }
        // The user is read again so that the reply shows the names and address as stored. No token
        // is set, since the caller came in with one.
        return Http.Ok(new LoginResponse { user = WireMap.User(await users.ByIdAsync(me), me) });
    }

    private static async Task<IResult> AddFacebookFriends(Body<FacebookFriendsPayload> body, HttpContext context, UserStore users)
    {
        var ids = body.Value.facebook_ids ?? [];
        // One id of zero or less refuses the whole list before anything is stored; a missing list
        // counts as empty.
        if (ids.Any(i => i <= 0))
        {
            return Http.Bad("facebook.badid");
        }
        var found = await users.FacebookUsersAsync(ids);
        await users.AddFriendsAsync(Caller.Id(context), found.Select(u => u.id).ToList());
        return Http.Ok();
    }
}
