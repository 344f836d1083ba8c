namespace Qv.Platform;

/// <summary>Secrets that live as long as the object: for tests and headless runs.</summary>
public sealed class InMemorySecureCredentialStore : ISecureCredentialStore
{
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public string? GetSecret(string name) => _secrets.TryGetValue(name, out var secret) ? secret : null;

    public bool SetSecret(string name, string secret)
    {
        _secrets[name] = secret;
        return true;
    }

    public void DeleteSecret(string name) => _secrets.Remove(name);
}
