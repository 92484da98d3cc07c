using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Kickvane.Server.Auth;

/// <summary>
/// Cryptographically secure random bytes straight from the operating system. On Linux they come from the
/// kernel's own generator (getrandom, which waits until that generator is seeded), the source OpenSSL itself
/// draws on, so a server that needs a few secret bytes at start does not load OpenSSL for them; elsewhere, and
/// wherever the call is missing, from <see cref="RandomNumberGenerator"/>.
/// </summary>
internal static class KernelRandom
{
    private const int Interrupted = 4; // EINTR

    public static byte[] GetBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var bytes = new byte[count];
        if (!OperatingSystem.IsLinux() || !TryFill(bytes))
        {
            FillFromLibrary(bytes);
        }
        return bytes;
    }

    // A method of its own, so the cryptography library is not even looked up unless it is needed.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FillFromLibrary(byte[] bytes) => RandomNumberGenerator.Fill(bytes);

    private static bool TryFill(byte[] bytes)
    {
        try
        {
            var filled = 0;
            while (filled < bytes.Length)
            {
                var got = getrandom(ref bytes[filled], (nuint)(bytes.Length - filled), 0);
                if (got > 0)
                {
                    filled += (int)got;
                    continue;
                }
                if (got < 0 && Marshal.GetLastPInvokeError() == Interrupted)
                {
                    continue;
                }
                // No such call (an old kernel) or any other refusal: the library's generator serves instead.
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern nint getrandom(ref byte buffer, nuint length, uint flags);
}
