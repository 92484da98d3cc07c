using System.Text.RegularExpressions;

namespace Kickvane.Server.Endpoints;

internal static partial class Validation
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 256;
    public const int MaxNameLength = 50;
    public const int MaxEmailLength = 254;

    [GeneratedRegex(@"^[^@\s""<>()\[\],;:\\]+@[^@\s""<>()\[\],;:\\]+\.[^@\s""<>()\[\],;:\\.]{2,}$")]
    private static partial Regex EmailPattern();

    public static bool IsEmail(string? email) =>
        !string.IsNullOrWhiteSpace(email) && email.Trim().Length <= MaxEmailLength && EmailPattern().IsMatch(email.Trim());

    public static bool IsName(string? name) => PlayerNames.Judge(name) == PlayerNames.Verdict.Ok;

    public static string Clean(string? text) => (text ?? "").Trim();

    /// <summary>
    /// What is wrong with a player's two names, as keys under <paramref name="prefix"/>: "firstnamerequired" for
    /// one blank or too long once normalised, "firstnameinvalid" for one with invisible or reordering characters.
    /// </summary>
    public static List<string> NameErrors(string? firstName, string? lastName, string prefix)
    {
        var errors = new List<string>();
        foreach (var (name, which) in new[] { (firstName, "firstname"), (lastName, "lastname") })
        {
            switch (PlayerNames.Judge(name))
            {
                case PlayerNames.Verdict.Blank or PlayerNames.Verdict.TooLong:
                    errors.Add($"{prefix}.{which}required");
                    break;
                case PlayerNames.Verdict.Invisible:
                    errors.Add($"{prefix}.{which}invalid");
                    break;
            }
        }
        return errors;
    }

    /// <summary>What is wrong with a new password and its repetition, as keys under <paramref name="prefix"/>.</summary>
    public static List<string> NewPasswordErrors(string? password, string? confirmation, string prefix)
    {
        var errors = new List<string>();
        password ??= "";
        if (password != (confirmation ?? ""))
        {
            errors.Add(prefix + ".passwordsdonotmatch");
        }
        if (password.Length < MinPasswordLength)
        {
            errors.Add(prefix + ".passwordtooshort");
        }
        else if (password.Length > MaxPasswordLength)
        {
            errors.Add(prefix + ".passwordtoolong");
        }
        return errors;
    }
}
