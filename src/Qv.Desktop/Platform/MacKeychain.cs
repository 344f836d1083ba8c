/*
 * Stores secrets as generic passwords in the macOS Keychain, found by the pair of service and
 * account name. Reading, writing and deleting all begin with the same lookup, whose status decides
 * what follows: success hands over native memory and an item reference that must be released, not
 * found is an ordinary answer, and other codes go to Fail. Fail records the status for the
 * caller's log line and returns false, so KeyringCredentialStore can use its file instead.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Qv.Desktop.Platform;

/// <summary>
/// macOS: generic passwords of the user's default Keychain, through the Security framework itself, so the secret
/// is never placed on a command line.
/// </summary>
[SupportedOSPlatform("macos")]
internal sealed partial class MacKeychain : IKeyringBackend
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const int Success = 0;
    /// <summary>
    /// Kept apart from the failures because it means that the Keychain answered and has no such
    /// entry.
    /// </summary>
    private const int ItemNotFound = -25300;

    /// <summary>
    /// The API takes a pointer and a byte count rather than a terminated string, so the name is
    /// encoded once and its Length passed along. A different service name would no longer find the
    /// entries stored under this one.
    /// </summary>
    private readonly byte[] _service;

    public MacKeychain(string service = "Qv")
    {
        _service = Encoding.UTF8.GetBytes(service);
    }

    public string Name => "Keychain";

    public string? LastFailure { get; private set; }

    public bool TryRead(string name, out string? secret)
    {
        secret = null;
        var account = Encoding.UTF8.GetBytes(name);
        // A zero keychain reference searches the user's default keychain list.
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)_service.Length, _service, (uint)account.Length, account, out var length, out var data, out var item);
        if (status == ItemNotFound)
        {
            return true;
        }

        if (status != Success)
        {
            return Fail(status);
        }

        try
        {
            // The length counts bytes, not characters: "zł" arrives as 3 bytes and decodes to 2
            // characters.
            var bytes = new byte[length];
            Marshal.Copy(data, bytes, 0, (int)length);
            secret = Encoding.UTF8.GetString(bytes);
            return true;
        }
        finally
        {
            // The lookup hands over two things with separate release calls: the password buffer
            // and the item reference. Both are released even if copying or decoding throws.
            _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
            CFRelease(item);
        }
    }

    public bool TryWrite(string name, string secret)
    {
        var account = Encoding.UTF8.GetBytes(name);
        var password = Encoding.UTF8.GetBytes(secret);
        // The lookup comes first because adding an entry that already exists fails as a duplicate;
        // an existing one is modified in place.
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)_service.Length, _service, (uint)account.Length, account, out _, out var data, out var item);
        if (status == Success)
        {
            try
            {
                // The old password is not needed, so its buffer is freed at once; the item
                // reference must live until the modification is done.
                _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
                // Overwrites the lookup's status, so the final check judges the modification. The
                // zero attribute list leaves the item's attributes as they are and changes only
                // the password.
                status = SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)password.Length, password);
            }
            finally
            {
                CFRelease(item);
            }
        }
        else if (status == ItemNotFound)
        {
            // The last zero asks for no reference to the new item, so there is nothing to release
            // on this path.
            status = SecKeychainAddGenericPassword(IntPtr.Zero, (uint)_service.Length, _service, (uint)account.Length, account, (uint)password.Length, password, IntPtr.Zero);
        }

        // A lookup status that is neither success nor not found skips both branches and is
        // reported here.
        return status == Success || Fail(status);
    }

    public bool TryDelete(string name)
    {
        var account = Encoding.UTF8.GetBytes(name);
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)_service.Length, _service, (uint)account.Length, account, out _, out var data, out var item);
        if (status == ItemNotFound)
        {
            // The entry is already gone, which is what the caller wanted, and the lookup handed
            // out nothing to release.
            return true;
        }

        if (status != Success)
        {
            return Fail(status);
        }

        try
        {
            _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
            // Deletes the entry from the keychain but does not release the reference, so CFRelease
            // is still due afterwards.
            status = SecKeychainItemDelete(item);
        }
        finally
        {
            CFRelease(item);
        }

        return status == Success || Fail(status);
    }

    private bool Fail(int status)
    {
        LastFailure = "Security framework status " + status;
        return false;
    }

    [LibraryImport(Security)]
    private static partial int SecKeychainFindGenericPassword(IntPtr keychainOrArray, uint serviceNameLength, byte[] serviceName, uint accountNameLength, byte[] accountName, out uint passwordLength, out IntPtr passwordData, out IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainAddGenericPassword(IntPtr keychain, uint serviceNameLength, byte[] serviceName, uint accountNameLength, byte[] accountName, uint passwordLength, byte[] passwordData, IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemModifyAttributesAndData(IntPtr itemRef, IntPtr attrList, uint length, byte[] data);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemDelete(IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemFreeContent(IntPtr attrList, IntPtr data);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr cf);
}
