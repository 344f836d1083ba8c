/*
 * Turns reading, writing and deleting a named secret into calls on an IKeychainCalls. Each
 * operation begins with Find, whose status picks the next step: a missing item is an answer, not a
 * failure, while any other nonzero status goes to Fail, which keeps its text in LastFailure. Once
 * Find succeeds, the item must be released exactly once.
 */
using System.Text;

namespace Qv.Desktop.Platform;

/// <summary>
/// macOS: generic passwords of the user's default Keychain under one service name, an entry's name as the
/// account. What to call when is decided here, on every system; <see cref="MacSecurityFramework"/> makes the
/// calls on a Mac.
/// </summary>
internal sealed class MacKeychain : IKeyringBackend
{
    private const int Success = 0;
    private const int ItemNotFound = -25300;

    private readonly IKeychainCalls _calls;
    private readonly byte[] _service;

    public MacKeychain(IKeychainCalls calls, string service = "Qv")
    {
        _calls = calls;
        _service = Encoding.UTF8.GetBytes(service);
    }

    public string Name => "Keychain";

    public string? LastFailure { get; private set; }

    public bool TryRead(string name, out string? secret)
    {
        secret = null;
        var status = _calls.Find(_service, Encoding.UTF8.GetBytes(name), out var password, out var item);
        if (status == ItemNotFound)
        {
            // The secret stays null and the answer is still true: false would make
            // KeyringCredentialStore give up the keyring for the rest of the run.
            return true;
        }

        if (status != Success)
        {
            return Fail(status);
        }

        _calls.Release(item);
        // A found entry without bytes becomes an empty string, since null would mean that no entry
        // exists.
        secret = Encoding.UTF8.GetString(password ?? []);
        return true;
    }

    public bool TryWrite(string name, string secret)
    {
        var account = Encoding.UTF8.GetBytes(name);
        var password = Encoding.UTF8.GetBytes(secret);
        // The Keychain refuses a second item with the same service and account, so an existing one
        // is modified in place. A status that is neither success nor not-found skips both branches
        // and fails below.
        var status = _calls.Find(_service, account, out _, out var item);
        if (status == Success)
        {
            try
            {
                status = _calls.Modify(item, password);
            }
            finally
            {
                _calls.Release(item);
            }
        }
        else if (status == ItemNotFound)
        {
            status = _calls.Add(_service, account, password);
        }

        return status == Success || Fail(status);
    }

    public bool TryDelete(string name)
    {
        var status = _calls.Find(_service, Encoding.UTF8.GetBytes(name), out _, out var item);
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
            status = _calls.Delete(item);
        }
        finally
        {
            _calls.Release(item);
        }

        return status == Success || Fail(status);
    }

    private bool Fail(int status)
    {
        LastFailure = "Security framework status " + status;
        return false;
    }
}
