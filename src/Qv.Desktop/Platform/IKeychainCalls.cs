namespace Qv.Desktop.Platform;

/// <summary>
/// The Security framework's generic-password calls that <see cref="MacKeychain"/> makes, each returning the
/// framework's status (0 for success, -25300 for no such item).
/// </summary>
internal interface IKeychainCalls
{
    /// <summary>Finds the item; when found, its password and the item, which <see cref="Release"/> gives back.</summary>
    int Find(byte[] service, byte[] account, out byte[]? password, out nint item);

    int Modify(nint item, byte[] password);

    int Add(byte[] service, byte[] account, byte[] password);

    int Delete(nint item);

    void Release(nint item);
}
