using Kickvane.Server.Auth;

namespace Kickvane.Server.Tests.Support;

/// <summary>
/// Limits for servers that every test reaches from the one loopback address: high enough that no test which
/// signs many players up at once is slowed or refused, still on, so the limits' own wiring runs everywhere.
/// The tests of the limits themselves set small ones.
/// </summary>
public static class RoomyLimits
{
    public const int Calls = 1_000_000;

    public static void Apply(RateLimitOptions limits)
    {
        foreach (var rule in new[] { limits.SignIn, limits.Registration, limits.ResetMail, limits.Guest, limits.Challenge, limits.Poke, limits.QuickMatch })
        {
            rule.PerAddress = Calls;
            rule.PerAccount = Calls;
        }
        limits.FailedSignIns.FreeFailures = Calls;
    }

    /// <summary>The same, as settings for a server started as a process.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Settings() =>
        new[] { "SignIn", "Registration", "ResetMail", "Guest", "Challenge", "Poke", "QuickMatch" }
            .SelectMany(rule => new[] { $"RateLimits:{rule}:PerAddress", $"RateLimits:{rule}:PerAccount" })
            .Append("RateLimits:FailedSignIns:FreeFailures")
            .Select(key => KeyValuePair.Create(key, Calls.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
