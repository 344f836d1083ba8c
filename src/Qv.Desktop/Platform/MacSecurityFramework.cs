/*
 * Passes byte arrays and item references to the native keychain functions and returns their status
 * codes uninterpreted, leaving decisions to MacKeychain. Find copies the password into managed
 * memory and frees the native buffer itself, but the item it returns stays the caller's to give
 * back through Release.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Qv.Desktop.Platform;

/// <summary>The user's default Keychain through the Security framework itself, so a secret never goes on a command line.</summary>
[SupportedOSPlatform("macos")]
internal sealed partial class MacSecurityFramework : IKeychainCalls
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    public int Find(byte[] service, byte[] account, out byte[]? password, out nint item)
    {
        password = null;
        // Lengths count UTF-8 bytes, as the arrays carry no terminator: "Qv" is passed with length
        // 2. The zero first argument searches the default keychain list.
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account, out var length, out var data, out item);
        if (status == 0)
        {
            password = new byte[length];
            Marshal.Copy(data, password, 0, (int)length);
            // The framework allocated this buffer, so it must be freed here, after the copy; a
            // failed search skips both.
            _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
        }

        return status;
    }

    /// <summary>
    /// The zero attribute list leaves the item's service and account as they are and replaces only
    /// the password.
    /// </summary>
    public int Modify(nint item, byte[] password) =>
        SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)password.Length, password);

    /// <summary>
    /// The last zero asks for no reference to the new item, so nothing needs releasing afterwards.
    /// </summary>
    public int Add(byte[] service, byte[] account, byte[] password) =>
        SecKeychainAddGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account, (uint)password.Length, password, IntPtr.Zero);

    public int Delete(nint item) => SecKeychainItemDelete(item);

    /// <summary>
    /// CFRelease crashes on a null reference, so call this only with an item from a successful
    /// Find.
    /// </summary>
    public void Release(nint item) => CFRelease(item);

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
