namespace Qv.Desktop.Platform;

/// <summary>
/// Keeps the entries of one preferences folder apart from those of the user's other folders in a keyring that
/// all of them share: the entry "login-password" of the folder /home/ann/qv is kept as
/// "login-password@/home/ann/qv", so a second player's login in another data folder leaves the first player's
/// password alone. An entry written before entries were scoped is taken over once, by a folder that held
/// preferences already.
/// </summary>
internal sealed class ScopedKeyring : IKeyringBackend
{
    private readonly IKeyringBackend _keyring;
    private readonly string _scope;
    private readonly bool _takeOverUnscoped;
    private readonly HashSet<string> _unscopedLookedUp = new(StringComparer.Ordinal);

    /// <param name="folder">The preferences folder the entries belong to.</param>
    /// <param name="takeOverUnscoped">
    /// Whether an unscoped entry of the same name may be moved into this folder's entry. Only a folder that held
    /// preferences before should: a new one would take a password that another folder's login stored.
    /// </param>
    public ScopedKeyring(IKeyringBackend keyring, string folder, bool takeOverUnscoped)
    {
        _keyring = keyring;
        _scope = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        _takeOverUnscoped = takeOverUnscoped;
    }

    public string Name => _keyring.Name;

    public string? LastFailure => _keyring.LastFailure;

    /// <summary>The name the entry has in the keyring.</summary>
    public string ScopedName(string name) => name + "@" + _scope;

    public bool TryRead(string name, out string? secret)
    {
        if (!_keyring.TryRead(ScopedName(name), out secret))
        {
            return false;
        }

        return secret is not null || !_takeOverUnscoped || !_unscopedLookedUp.Add(name) || TakeOverUnscoped(name, out secret);
    }

    public bool TryWrite(string name, string secret) => _keyring.TryWrite(ScopedName(name), secret);

    public bool TryDelete(string name) => _keyring.TryDelete(ScopedName(name));

    // Moved, not copied: left behind, the entry would come back to whichever folder asked next.
    private bool TakeOverUnscoped(string name, out string? secret)
    {
        if (!_keyring.TryRead(name, out secret))
        {
            return false;
        }

        if (secret is not null && _keyring.TryWrite(ScopedName(name), secret))
        {
            _keyring.TryDelete(name);
        }

        return true;
    }
}
