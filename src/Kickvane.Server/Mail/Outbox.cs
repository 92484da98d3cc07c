using System.Globalization;

namespace Kickvane.Server.Mail;

/// <summary>Outgoing mail as .eml files in a folder, for an operator or a mail relay to pick up.</summary>
public sealed class Outbox(string folder, TimeProvider clock)
{
    public string Folder => folder;

    public void Send(string to, (string Subject, string Body) letter) => Send(to, letter.Subject, letter.Body);

    public void Send(string to, string subject, string body)
    {
        // Mails carry live sign-in and reset links: only the server's user may read them.
        Data.OwnerOnly.Folder(folder);
        var now = clock.GetUtcNow();
        var name = string.Create(CultureInfo.InvariantCulture, $"{now:yyyyMMddTHHmmssfff}-{Guid.NewGuid():N}.eml");
        var text = string.Join("\r\n",
            "From: Kickvane <no-reply@kickvane.invalid>",
            $"To: {to}",
            $"Subject: {subject}",
            $"Date: {now.ToString("r", CultureInfo.InvariantCulture)}",
            "Content-Type: text/plain; charset=utf-8",
            "",
            body,
            "");
        var temp = Path.Combine(folder, name + ".tmp");
        Data.OwnerOnly.WriteAllText(temp, text);
        File.Move(temp, Path.Combine(folder, name));
    }
}
