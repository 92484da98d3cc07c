/*
 * Each letter is a subject and body tuple that Outbox.Send accepts as it stands; the body goes
 * into the .eml unchanged, so its lines already end in \r\n like the headers there.
 */
namespace Kickvane.Server.Mail;

/// <summary>The e-mails the server sends: subject and text.</summary>
internal static class Letters
{
    public static (string Subject, string Body) Verify(string firstName, string link) => ("Confirm your Kickvane account",
        $"Welcome to Kickvane, {firstName}!\r\n\r\nConfirm your e-mail address to start playing:\r\n{link}\r\n");

    /// <summary>
    /// The hour is fixed wording, not taken from a setting, so it must be kept in step with how
    /// long the link works.
    /// </summary>
    public static (string Subject, string Body) ResetPassword(string link) => ("Reset your Kickvane password",
        $"Someone asked to reset the password of your Kickvane account.\r\nChoose a new password here within the hour:\r\n{link}\r\n\r\nIf it was not you, ignore this e-mail; your password stays as it is.\r\n");

    /// <summary>
    /// The wording fits only when sent to the new address, before the account switches to it.
    /// </summary>
    public static (string Subject, string Body) ConfirmAddress(string firstName, string link) => ("Confirm your new Kickvane address",
        $"Hello {firstName},\r\n\r\nYou asked to use this e-mail address for your Kickvane account. Confirm it here:\r\n{link}\r\n\r\nUntil you do, your account keeps its old address. If it was not you, ignore this e-mail.\r\n");

    public static (string Subject, string Body) AddressChanged(string newAddress) => ("Your Kickvane address was changed",
        $"The e-mail address of your Kickvane account is now {newAddress}. Sign-in and password reset mails go there from now on.\r\n\r\nIf it was not you, sign in and change your password, or write to us.\r\n");
}
