using Qv.Platform;
using Qv.Toolkit.Frame;

namespace Qv.Client.Tests.Core;

/// <summary>
/// A secure store like a locked keyring whose prompt nobody answers: every call waits until <see cref="Open"/>
/// (or ten seconds), and the store notes whether each call ran inside a frame.
/// </summary>
public sealed class GatedCredentialStore : ISecureCredentialStore, IDisposable
{
    private readonly ManualResetEventSlim _gate = new();
    private readonly InMemorySecureCredentialStore _inner = new();
    private readonly List<(string Call, bool InFrame)> _calls = [];

    public IReadOnlyList<(string Call, bool InFrame)> Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Puts a secret in without waiting, as an earlier run would have.</summary>
    public void Preload(string name, string secret) => _inner.SetSecret(name, secret);

    public void Open() => _gate.Set();

    public string? GetSecret(string name)
    {
        Wait("get " + name);
        return _inner.GetSecret(name);
    }

    public bool SetSecret(string name, string secret)
    {
        Wait("set " + name + "=" + secret);
        return _inner.SetSecret(name, secret);
    }

    public void DeleteSecret(string name)
    {
        Wait("delete " + name);
        _inner.DeleteSecret(name);
    }

    private void Wait(string call)
    {
        _gate.Wait(TimeSpan.FromSeconds(10));
        lock (_calls)
        {
            _calls.Add((call, SynchronizationContext.Current is FrameSynchronizationContext));
        }
    }

    public void Dispose() => _gate.Dispose();
}
