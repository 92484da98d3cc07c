/*
 * Answers the links in mails: confirming an account, confirming a changed address and setting a
 * new password. The token in the path stands in for a signed-in caller, and UserStore turns it
 * into the account it was issued for. Each outcome is shown as a page from LinkPages.
 */
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Mail;

namespace Kickvane.Server.Endpoints;

/// <summary>The links mailed to players: users/verify/{token} and users/resetPassword/{token}.</summary>
internal static class LinkPagesEndpoints
{
    public static void Map(WebApplication app)
    {
        var open = Routes.Open(app, "/users");
        open.MapGet("/verify/{token}", Verify);
        open.MapGet("/confirmEmail/{token}", ConfirmEmail);
        // The token is not looked at here: an expired link still shows the form, and the player
        // learns of it when he posts.
        open.MapGet("/resetPassword/{token}", (string token) => LinkPages.NewPasswordForm());
        // The posted form holds only the two password fields and no antiforgery token, so that
        // check has to be off for this route.
        open.MapPost("/resetPassword/{token}", ResetPassword).DisableAntiforgery();
    }

    private static async Task<IResult> Verify(string token, UserStore users)
    {
        // The purpose must be the "verify" that Register issues. No id means the token was not
        // accepted, and nothing is changed.
        if (await users.ConsumeLinkTokenAsync(token, "verify") is not { } id)
        {
            return LinkPages.ConfirmationExpired();
        }
        await users.SetVerifiedAsync(id);
        return LinkPages.Confirmed();
    }

    private static async Task<IResult> ConfirmEmail(string token, UserStore users, Outbox outbox)
    {
        // Both addresses come back with the outcome, since the old one is needed for the letter
        // after the account has changed.
        var (outcome, oldEmail, newEmail) = await users.ConfirmEmailAsync(token);
        switch (outcome)
        {
            case UserStore.EmailConfirmation.Confirmed:
                if (oldEmail.Length > 0)
                {
                    outbox.Send(oldEmail, Letters.AddressChanged(newEmail));
                }
                return LinkPages.AddressConfirmed();
            case UserStore.EmailConfirmation.Taken:
                return LinkPages.AddressTaken();
            // Any outcome other than Confirmed or Taken is shown as an expired link.
            default:
                return LinkPages.ConfirmationExpired();
        }
    }

    /// <summary>
    /// The passwords are checked before the token is handed to the store, so a mistyped pair does
    /// not use up the link and the player can go back and try again.
    /// </summary>
    private static async Task<IResult> ResetPassword(string token, HttpContext context, UserStore users, PasswordHasher hasher)
    {
        // Must come first, because ReadFormAsync throws when the body is not a form.
        if (!context.Request.HasFormContentType)
        {
            return LinkPages.NotAForm();
        }
        var form = await context.Request.ReadFormAsync();
        var password = form["password"].ToString();
        // A missing field reads as an empty string, so it is judged by the same rules as a typed
        // one. The error keys are dropped; only their number matters here.
        if (Validation.NewPasswordErrors(password, form["confirm_password"].ToString(), "reset").Count > 0)
        {
            return LinkPages.PasswordsRefused();
        }
        // Every session ends with the reset: whoever held one when the owner lost his password is out.
        if (await users.ResetPasswordAsync(token, await hasher.HashAsync(password)) is null)
        {
            return LinkPages.ResetExpired();
        }
        return LinkPages.PasswordChanged();
    }
}
