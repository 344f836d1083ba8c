/*
 * Keeps a JSON map from secret name to base64 blob in the file at the given path, with the secrets
 * encrypted by Windows DPAPI. A write turns the text into UTF-8 bytes, encrypts them through
 * Transform, then replaces the file with the whole updated map; a read runs the same steps
 * backwards. The map is loaded anew on each call, so nothing but the path and the last failure is
 * held in memory. Expected errors become a false result with the reason in LastFailure, which lets
 * KeyringCredentialStore turn to its fallback file.
 */
using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Qv.Platform;

namespace Qv.Desktop.Platform;

/// <summary>
/// Windows: each secret encrypted with the Data Protection API for the current user (only that user's logon can
/// decrypt it) and kept, base64-encoded, in a file of the configuration folder.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed partial class DpapiKeyring : IKeyringBackend
{
    public const string FileName = "credentials.dpapi.json";

    // Ties the blobs to this program, so another program of the same user cannot decrypt them by accident.
    private static readonly byte[] Entropy = Encoding.UTF8.GetBytes("Qv login credentials");

    private readonly string _path;

    public DpapiKeyring(string path)
    {
        _path = path;
    }

    public string Name => "Windows Data Protection";

    /// <summary>
    /// Set only by Fail and not cleared by a later success, so it means something only right after
    /// a call returned false.
    /// </summary>
    public string? LastFailure { get; private set; }

    public bool TryRead(string name, out string? secret)
    {
        secret = null;
        try
        {
            if (!Read().TryGetValue(name, out var blob))
            {
                // A missing name, or a missing file, still counts as an answer: true with a null
                // secret. Returning false here would make the caller give up the keyring for the
                // rest of the run.
                return true;
            }

            secret = Encoding.UTF8.GetString(Unprotect(Convert.FromBase64String(blob)));
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or FormatException or Win32Exception)
        {
            // FormatException covers a blob that is not valid base64, and Win32Exception one that
            // DPAPI refuses to decrypt, for example under another user's logon.
            return Fail(exception);
        }
    }

    public bool TryWrite(string name, string secret)
    {
        try
        {
            // The file holds all the secrets, so the present map is loaded and changed rather than
            // started afresh. If it does not parse, the JsonException ends the call before the
            // file is overwritten.
            var blobs = Read();
            blobs[name] = Convert.ToBase64String(Protect(Encoding.UTF8.GetBytes(secret)));
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(blobs, PreferencesJsonContext.Default.DictionaryStringString));
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or Win32Exception)
        {
            return Fail(exception);
        }
    }

    public bool TryDelete(string name)
    {
        try
        {
            var blobs = Read();
            // The file is rewritten only when an entry was really removed; deleting an unknown
            // name leaves the disk alone and still returns true.
            if (blobs.Remove(name))
            {
                AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(blobs, PreferencesJsonContext.Default.DictionaryStringString));
            }

            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            return Fail(exception);
        }
    }

    private bool Fail(Exception exception)
    {
        LastFailure = exception.GetType().Name + ": " + exception.Message;
        return false;
    }

    /// <summary>
    /// A missing file and the JSON literal null both give an empty map, so callers need no null
    /// check.
    /// </summary>
    private Dictionary<string, string> Read() =>
        File.Exists(_path)
            ? JsonSerializer.Deserialize(File.ReadAllText(_path), PreferencesJsonContext.Default.DictionaryStringString) ?? new()
            : new Dictionary<string, string>(StringComparer.Ordinal);

    private static byte[] Protect(byte[] data) => Transform(data, protect: true);

    private static byte[] Unprotect(byte[] data) => Transform(data, protect: false);

    private static unsafe byte[] Transform(byte[] data, bool protect)
    {
        // Pinning keeps the garbage collector from moving the arrays while native code holds their
        // raw addresses. An empty array pins as a null pointer, which goes with a Size of 0.
        fixed (byte* input = data)
        fixed (byte* entropy = Entropy)
        {
            var inputBlob = new DataBlob { Size = data.Length, Data = (IntPtr)input };
            var entropyBlob = new DataBlob { Size = Entropy.Length, Data = (IntPtr)entropy };
            // Both directions must pass the same entropy, because DPAPI will not decrypt a blob
            // with different bytes from those it was encrypted with. Changing Entropy would make
            // stored secrets unreadable.
            var ok = protect
                ? CryptProtectData(ref inputBlob, null, ref entropyBlob, IntPtr.Zero, IntPtr.Zero, UiForbidden, out var output)
                : CryptUnprotectData(ref inputBlob, IntPtr.Zero, ref entropyBlob, IntPtr.Zero, IntPtr.Zero, UiForbidden, out output);
            if (!ok)
            {
                // Reads the error code that SetLastError = true saved from the call above; another
                // such P/Invoke in between would overwrite it.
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
                // DPAPI allocates the output buffer and leaves it to the caller to free with
                // LocalFree, even when the copy throws.
                LocalFree(output.Data);
            }
        }
    }

    /// <summary>
    /// Makes DPAPI fail instead of showing a prompt, so a call cannot block on a dialog.
    /// </summary>
    private const int UiForbidden = 0x1;

    /// <summary>
    /// Mirrors the native DATA_BLOB, so the field order matters: a 32-bit length, then the pointer,
    /// which alignment puts at offset 8 in a 64-bit process.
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
