/*
 * Encrypts and decrypts byte arrays under the current Windows user through crypt32. Both
 * directions go through Transform, which pins the managed arrays, makes the native call and copies
 * the native result into a new array. The same Entropy enters both calls, so changing it makes
 * blobs stored earlier undecryptable. A failed call surfaces as a Win32Exception.
 */
using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Qv.Desktop.Platform;

/// <summary>The Data Protection API for the current user, with no prompt.</summary>
[SupportedOSPlatform("windows")]
internal sealed partial class WindowsDataProtection : ISecretProtection
{
    // Ties the blobs to this program, so another program of the same user cannot decrypt them by accident.
    private static readonly byte[] Entropy = Encoding.UTF8.GetBytes("Qv login credentials");

    public byte[] Protect(byte[] data) => Transform(data, protect: true);

    public byte[] Unprotect(byte[] data) => Transform(data, protect: false);

    private static unsafe byte[] Transform(byte[] data, bool protect)
    {
        // The blobs hold raw addresses, so both arrays stay pinned until the native call has
        // returned. An empty array pins as a null pointer with Size 0.
        fixed (byte* input = data)
        fixed (byte* entropy = Entropy)
        {
            var inputBlob = new DataBlob { Size = data.Length, Data = (IntPtr)input };
            var entropyBlob = new DataBlob { Size = Entropy.Length, Data = (IntPtr)entropy };
            var ok = protect
                ? CryptProtectData(ref inputBlob, null, ref entropyBlob, IntPtr.Zero, IntPtr.Zero, UiForbidden, out var output)
                : CryptUnprotectData(ref inputBlob, IntPtr.Zero, ref entropyBlob, IntPtr.Zero, IntPtr.Zero, UiForbidden, out output);
            if (!ok)
            {
                // SetLastError on the imports stores the code right after the native call, before
                // the runtime can overwrite it.
                throw new Win32Exception(Marshal.GetLastPInvokeError());
            }

            try
            {
                var result = new byte[output.Size];
                Marshal.Copy(output.Data, result, 0, output.Size);
                return result;
            }
            finally
            {
                // The API allocates the output and leaves freeing it to the caller, even when the
                // copy throws.
                LocalFree(output.Data);
            }
        }
    }

    private const int UiForbidden = 0x1;

    /// <summary>
    /// Must match the native DATA_BLOB: in a 64-bit process, sequential layout pads Size so that
    /// Data starts at byte 8.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DataBlob
    {
        public int Size;
        public IntPtr Data;
    }

    [LibraryImport("crypt32.dll", EntryPoint = "CryptProtectData", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CryptProtectData(ref DataBlob dataIn, string? description, ref DataBlob entropy, IntPtr reserved, IntPtr prompt, int flags, out DataBlob dataOut);

    [LibraryImport("crypt32.dll", EntryPoint = "CryptUnprotectData", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CryptUnprotectData(ref DataBlob dataIn, IntPtr description, ref DataBlob entropy, IntPtr reserved, IntPtr prompt, int flags, out DataBlob dataOut);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr LocalFree(IntPtr memory);
}
