using System.Globalization;
using System.Text;

namespace Kickvane.Server.Endpoints;

/// <summary>
/// Names other players will see. They are kept in Unicode normal form C, so one name has one spelling, and
/// refused when they hold characters that show nothing or reorder the text around them (direction
/// overrides, zero-width joiners and spaces, other format and control characters), with which a name could
/// pass for another player's or turn the text beside it around.
/// </summary>
internal static class PlayerNames
{
    public enum Verdict
    {
        Ok,
        Blank,
        TooLong,
        Invisible,
    }

    /// <summary>The name as it is stored: trimmed and in normal form C. Text that is not valid Unicode comes back as it was.</summary>
    public static string Normalise(string? name)
    {
        var text = (name ?? "").Trim();
        try
        {
            return text.Normalize(NormalizationForm.FormC).Trim();
        }
        catch (ArgumentException)
        {
            // A lone surrogate: Judge refuses it.
            return text;
        }
    }

    /// <summary>The name normalised when it may be shown, else <paramref name="fallback"/>.</summary>
    public static string OrElse(string? name, string fallback) => Judge(name) == Verdict.Ok ? Normalise(name) : fallback;

    public static Verdict Judge(string? name)
    {
        var text = Normalise(name);
        if (text.Length == 0)
        {
            return Verdict.Blank;
        }
        if (EnumerateOrNull(text) is not { } runes || runes.Exists(IsInvisible))
        {
            return Verdict.Invisible;
        }
        return new StringInfo(text).LengthInTextElements > Validation.MaxNameLength || text.Length > Validation.MaxNameLength * 4
            ? Verdict.TooLong
            : Verdict.Ok;
    }

    private static List<Rune>? EnumerateOrNull(string text)
    {
        var runes = new List<Rune>(text.Length);
        var at = 0;
        while (at < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(at), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return null;
            }
            runes.Add(rune);
            at += used;
        }
        return runes;
    }

    private static bool IsInvisible(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
        {
            return true;
        }
        // Spaces other than the plain one that take no width or pass for several; letters and marks that render as nothing.
        return rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x200B or 0x034F
            || (rune.Value is >= 0xFE00 and <= 0xFE0F) || (rune.Value is >= 0xE0100 and <= 0xE01EF)
            || (category == UnicodeCategory.SpaceSeparator && rune.Value != ' ');
    }
}
