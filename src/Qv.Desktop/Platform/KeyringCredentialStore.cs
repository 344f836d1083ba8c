using System.Text.Json;
using Microsoft.Extensions.Logging;
using Qv.Logging;
using Qv.Platform;

namespace Qv.Desktop.Platform;

/// <summary>
/// The secure credential store of the desktop: the operating system's keyring, and where none answers an
/// owner-only file, with a warning in the log. Once the keyring has failed, the file serves for the rest of the
/// run; a secret found in the file while the keyring answers is moved into the keyring.
/// </summary>
public sealed class KeyringCredentialStore : ISecureCredentialStore
{
    private readonly IKeyringBackend? _keyring;
    private readonly OwnerOnlySecretFile _fallback;
    private readonly ILogger _logger;
    private bool _keyringFailed;

    internal KeyringCredentialStore(IKeyringBackend? keyring, OwnerOnlySecretFile fallback, ILoggerFactory loggers)
    {
        _logger = loggers.For<KeyringCredentialStore>();
        _keyring = keyring;
        _fallback = fallback;
        RemoveStaleTemporaries();
        if (keyring is null)
        {
            _keyringFailed = true;
            _logger.Warning("[KeyringCredentialStore] This system has no keyring that the program can use; the password and the sign-in's refresh credential are kept in the owner-only file "
                + fallback.Path + " instead.");
        }
    }

    /// <summary>
    /// The store of this operating system: Secret Service on Linux, DPAPI on Windows, the Keychain on macOS, each
    /// with the owner-only file in <paramref name="folder"/> (the user's configuration folder by default). The
    /// Secret Service and the Keychain are shared by all of the user's folders, so their entries are scoped to
    /// the folder; DPAPI's file lives in the folder already.
    /// </summary>
    public static KeyringCredentialStore ForThisSystem(ILoggerFactory loggers, string? folder = null)
    {
        folder ??= DesktopFolders.ConfigFolder();
        var hadPreferences = File.Exists(Path.Combine(folder, PreferencesFile.FileName));
        IKeyringBackend? keyring = null;
        if (OperatingSystem.IsWindows())
        {
            keyring = new DpapiKeyring(Path.Combine(folder, DpapiKeyring.FileName), new WindowsDataProtection());
        }
        else if (OperatingSystem.IsMacOS())
        {
            keyring = new ScopedKeyring(new MacKeychain(new MacSecurityFramework()), folder, hadPreferences);
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            keyring = new ScopedKeyring(new SecretServiceKeyring(), folder, hadPreferences);
        }

        return new KeyringCredentialStore(keyring, new OwnerOnlySecretFile(Path.Combine(folder, OwnerOnlySecretFile.FileName), loggers), loggers);
    }

    /// <summary>Where secrets go when no keyring answers.</summary>
    public string FallbackPath => _fallback.Path;

    // The login's queue and the sign-in call from threads of their own; the fallback file is read, changed and
    // written whole, so one change at a time keeps either from undoing the other's.
    private readonly Lock _gate = new();

    public string? GetSecret(string name)
    {
        lock (_gate)
        {
            return GetSecretInTurn(name);
        }
    }

    public bool SetSecret(string name, string secret)
    {
        lock (_gate)
        {
            return SetSecretInTurn(name, secret);
        }
    }

    public void DeleteSecret(string name)
    {
        lock (_gate)
        {
            DeleteSecretInTurn(name);
        }
    }

    private string? GetSecretInTurn(string name)
    {
        var fromFile = FromFile(name);
        if (Keyring() is { } keyring)
        {
            if (keyring.TryRead(name, out var secret))
            {
                if (secret is null && fromFile is not null && keyring.TryWrite(name, fromFile))
                {
                    // Stored while the keyring was away: it now belongs in the keyring, not in the clear.
                    Guard(() => _fallback.Delete(name), "remove the moved secret from");
                    return fromFile;
                }

                return secret ?? fromFile;
            }

            KeyringFailed(keyring);
        }

        return fromFile;
    }

    private bool SetSecretInTurn(string name, string secret)
    {
        if (Keyring() is { } keyring)
        {
            if (keyring.TryWrite(name, secret))
            {
                Guard(() => _fallback.Delete(name), "remove an older copy from");
                return true;
            }

            KeyringFailed(keyring);
        }

        return Guard(() => _fallback.Set(name, secret), "write");
    }

    private void DeleteSecretInTurn(string name)
    {
        if (Keyring() is { } keyring && !keyring.TryDelete(name))
        {
            KeyringFailed(keyring);
        }

        Guard(() => _fallback.Delete(name), "remove the secret from");
    }

    private void RemoveStaleTemporaries()
    {
        var removed = 0;
        Guard(() => removed = _fallback.RemoveStaleTemporaries(), "clean up beside");
        if (removed > 0)
        {
            _logger.Info("[KeyringCredentialStore] Removed " + removed + " temporary files that interrupted saves left beside " + _fallback.Path + ".");
        }
    }

    private IKeyringBackend? Keyring() => _keyringFailed ? null : _keyring;

    private string? FromFile(string name)
    {
        string? secret = null;
        Guard(() => secret = _fallback.Get(name), "read");
        return secret;
    }

    private void KeyringFailed(IKeyringBackend keyring)
    {
        _keyringFailed = true;
        _logger.Warning("[KeyringCredentialStore] The system keyring (" + keyring.Name + ") does not answer ("
            + keyring.LastFailure + "); the password is kept in the owner-only file " + _fallback.Path + " instead.");
    }

    private bool Guard(Action action, string what)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            _logger.Error("[KeyringCredentialStore] Cannot " + what + " the file " + _fallback.Path + ".", exception);
            return false;
        }
    }
}
