/*
 * Builds the small HTML pages that LinkPagesEndpoints returns to a browser, all through Page,
 * which sets the frame, the content type and the status. Success pages and the password form
 * answer 200; the others carry an error status.
 */
using System.Net;

namespace Kickvane.Server.Endpoints;

/// <summary>The web pages the links in e-mails open: confirming an account and choosing a new password.</summary>
internal static class LinkPages
{
    public static IResult Confirmed() =>
        Page("Account confirmed", "<p>Your account is confirmed. You can sign in from the game now.</p>");

    public static IResult ConfirmationExpired() =>
        Page("Link expired", "<p>This confirmation link is no longer valid.</p>", 404);

    public static IResult AddressConfirmed() =>
        Page("Address confirmed", "<p>Your account uses this e-mail address now. Sign in with it from the game.</p>");

    /// <summary>
    /// 409 sets this apart from an expired link: the link was good, but the address now belongs to
    /// another account.
    /// </summary>
    public static IResult AddressTaken() =>
        Page("Address already in use", "<p>Another account has taken this e-mail address in the meantime, so your account keeps its old one.</p>", 409);

    /// <summary>
    /// The form has no action, so the browser posts it back to the URL it came from, which holds
    /// the token. The field names must match those ResetPassword reads.
    /// </summary>
    public static IResult NewPasswordForm() => Page("Choose a new password",
        "<form method=\"post\"><p><label>New password <input type=\"password\" name=\"password\" minlength=\"8\" required></label></p>" +
        "<p><label>Repeat it <input type=\"password\" name=\"confirm_password\" minlength=\"8\" required></label></p>" +
        "<p><button type=\"submit\">Save</button></p></form>");

    public static IResult NotAForm() =>
        Page("Choose a new password", "<p>Use the form to choose a new password.</p>", 400);

    /// <summary>
    /// The length named here and the minlength in the form are plain text, so they must be changed
    /// together with the rule in Validation.
    /// </summary>
    public static IResult PasswordsRefused() =>
        Page("Choose a new password", "<p>The passwords must match and have at least 8 characters. Go back and try again.</p>", 400);

    public static IResult ResetExpired() =>
        Page("Link expired", "<p>This reset link is no longer valid. Ask for a new one in the game.</p>", 404);

    public static IResult PasswordChanged() =>
        Page("Password changed", "<p>Your new password is saved. You can sign in from the game now.</p>");

    /// <summary>
    /// The title is encoded but the body goes in as markup, so callers must pass only fixed HTML,
    /// as those above do, or encode any value first.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head><body><h1>{WebUtility.HtmlEncode(title)}</h1>{body}</body></html>",
        "text/html; charset=utf-8", statusCode: status);
}
