namespace Kickvane.Server.Auth;

/// <summary>
/// How often one client address, and one account, may call each endpoint that costs the server a password
/// hash, sends mail or makes something other players see. The defaults are for a public server; a test or a
/// load run from a single address raises them.
/// </summary>
public sealed class RateLimitOptions
{
    /// <summary>Off turns every limit below off, the failed sign-in delay included.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>users/login and users/facebookRegister.</summary>
    public RateLimitRule SignIn { get; set; } = new() { PerAddress = 20, Window = TimeSpan.FromMinutes(1) };

    /// <summary>users/register.</summary>
    public RateLimitRule Registration { get; set; } = new() { PerAddress = 20, Window = TimeSpan.FromHours(1) };

    /// <summary>users/resetPasswordRequest; per account counts the mails sent to one address.</summary>
    public RateLimitRule ResetMail { get; set; } = new() { PerAddress = 10, PerAccount = 3, Window = TimeSpan.FromHours(1) };

    /// <summary>users/newAccount.</summary>
    public RateLimitRule Guest { get; set; } = new() { PerAddress = 20, Window = TimeSpan.FromHours(1) };

    /// <summary>matches/challengeUser.</summary>
    public RateLimitRule Challenge { get; set; } = new() { PerAddress = 240, PerAccount = 60, Window = TimeSpan.FromHours(1) };

    /// <summary>matches/poke.</summary>
    public RateLimitRule Poke { get; set; } = new() { PerAddress = 240, PerAccount = 60, Window = TimeSpan.FromHours(1) };

    /// <summary>matches/quickMatch.</summary>
    public RateLimitRule QuickMatch { get; set; } = new() { PerAddress = 600, PerAccount = 120, Window = TimeSpan.FromHours(1) };

    /// <summary>The growing delay after wrong passwords for one account from one address.</summary>
    public FailedSignInRule FailedSignIns { get; set; } = new();
}

/// <summary>At most <see cref="PerAddress"/> calls from one address and <see cref="PerAccount"/> by one account per window; 0 means no limit.</summary>
public sealed class RateLimitRule
{
    public int PerAddress { get; set; }
    public int PerAccount { get; set; }
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
}

/// <summary>
/// After <see cref="FreeFailures"/> wrong passwords in a row for one account from one address, each further
/// try from there waits <see cref="FirstDelay"/>, then twice as long after every wrong one, up to
/// <see cref="MaxDelay"/>. A right password, or a quiet <see cref="ForgetAfter"/>, starts the count again.
/// </summary>
public sealed class FailedSignInRule
{
    public int FreeFailures { get; set; } = 5;
    public TimeSpan FirstDelay { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxDelay { get; set; } = TimeSpan.FromMinutes(15);
    public TimeSpan ForgetAfter { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long the account waits after the <paramref name="failures"/>th wrong password in a row.</summary>
    public TimeSpan DelayAfter(int failures)
    {
        if (failures <= FreeFailures)
        {
            return TimeSpan.Zero;
        }
        var doublings = Math.Min(failures - FreeFailures - 1, 30);
        var delay = FirstDelay.Ticks * (1L << doublings);
        return delay <= 0 || delay > MaxDelay.Ticks ? MaxDelay : TimeSpan.FromTicks(delay);
    }
}
