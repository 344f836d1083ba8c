using System.ComponentModel;

namespace Qv.Desktop.Platform;

/// <summary>How <see cref="DpapiKeyring"/> encrypts a secret; a failure throws <see cref="Win32Exception"/>.</summary>
internal interface ISecretProtection
{
    byte[] Protect(byte[] data);

    byte[] Unprotect(byte[] data);
}
