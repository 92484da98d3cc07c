using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kickvane.Server.Auth;

/// <summary>
/// Salted PBKDF2-SHA512. The iteration count travels inside each hash, so raising it later keeps old hashes
/// valid. At most <c>concurrency</c> hashes are worked out at once, on threads of their own at a lower priority;
/// the rest wait without holding a thread, so a flood of sign-ins queues here instead of taking workers and
/// processor time from the other requests.
/// </summary>
public sealed class PasswordHasher(int iterations, int concurrency = int.MaxValue)
{
    public const int DefaultIterations = 210_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha512";

    private readonly HashingThreads threads = new(concurrency);

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public Task<string> HashAsync(string password, CancellationToken cancellationToken = default) =>
        threads.RunAsync(() => Hash(password), cancellationToken);

    public Task<bool> VerifyAsync(string password, string? stored, CancellationToken cancellationToken = default) =>
        string.IsNullOrEmpty(stored) ? Task.FromResult(false) : threads.RunAsync(() => Verify(password, stored), cancellationToken);

    public static bool Verify(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored))
        {
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA512, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
