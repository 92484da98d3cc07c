/*
 * Encrypts and decrypts the store's bytes through DPAPI. Both directions share Transform, which
 * pins the managed input, lets the native call allocate the output, then copies that into a
 * managed array. A failed call becomes an IOException, which FileKeyValueStore treats as an empty
 * store on load and rethrows on write.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Kickvane.Engine.Storage;

/// <summary>
/// The platform's protection for credentials on Windows (DPAPI, current-user scope), called
/// directly so the engine carries no extra package for one platform.
/// </summary>
[SupportedOSPlatform("windows")]
internal static class WindowsDataProtection
{
    /// <summary>
    /// Makes a call that would need to show a prompt fail instead.
    /// </summary>
    private const int CryptProtectUiForbidden = 0x1;

    public static byte[] Protect(byte[] plain) => Transform(plain, protect: true);

    public static byte[] Unprotect(byte[] protectedBytes) => Transform(protectedBytes, protect: false);

    private static byte[] Transform(byte[] input, bool protect)
    {
        var inputHandle = GCHandle.Alloc(input, GCHandleType.Pinned);
        // Starts zeroed, so a null pbData in the finally block means there is no native buffer to
        // free.
        var output = default(DataBlob);
        try
        {
            var blob = new DataBlob { cbData = input.Length, pbData = inputHandle.AddrOfPinnedObject() };
            var ok = protect
                ? CryptProtectData(ref blob, null, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, CryptProtectUiForbidden, ref output)
                : CryptUnprotectData(ref blob, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, CryptProtectUiForbidden, ref output);
            if (!ok)
            {
                throw new IOException($"The data protection call failed (error {Marshal.GetLastWin32Error()}).");
            }

            var result = new byte[output.cbData];
            Marshal.Copy(output.pbData, result, 0, output.cbData);
            return result;
        }
        finally
        {
            // Unpinned only here, because the native call reads the array through its raw address.
            inputHandle.Free();
            if (output.pbData != IntPtr.Zero)
            {
                // DPAPI allocates the output buffer and leaves its release to the caller, through
                // LocalFree.
                LocalFree(output.pbData);
            }
        }
    }

    /// <summary>
    /// Field order and types must match the native blob: a 32-bit length, then a pointer, at offset
    /// 8 in a 64-bit process.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DataBlob
    {
        public int cbData;
        public IntPtr pbData;
    }

    /// <summary>
    /// SetLastError keeps the error code that Transform puts in its exception message.
    /// </summary>
    [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    private static extern bool CryptProtectData(
        ref DataBlob dataIn, string? description, IntPtr entropy, IntPtr reserved, IntPtr prompt, int flags, ref DataBlob dataOut);

    [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    private static extern bool CryptUnprotectData(
        ref DataBlob dataIn, IntPtr description, IntPtr entropy, IntPtr reserved, IntPtr prompt, int flags, ref DataBlob dataOut);

    [DllImport("kernel32.dll")]
    private static extern IntPtr LocalFree(IntPtr memory);
}
