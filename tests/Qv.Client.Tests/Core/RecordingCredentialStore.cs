using Qv.Platform;

namespace Qv.Client.Tests.Core;

/// <summary>An in-memory secure store that records each write and can be told to refuse them.</summary>
public sealed class RecordingCredentialStore : ISecureCredentialStore
{
    private readonly InMemorySecureCredentialStore _inner = new();

    public List<string> Writes { get; } = [];

    public bool RefuseWrites { get; set; }

    public string? GetSecret(string name) => _inner.GetSecret(name);

    public bool SetSecret(string name, string secret)
    {
        Writes.Add("set " + name + "=" + secret);
        return !RefuseWrites && _inner.SetSecret(name, secret);
    }

    public void DeleteSecret(string name)
    {
        Writes.Add("delete " + name);
        _inner.DeleteSecret(name);
    }
}
