namespace Qv.Platform;

/// <summary>Preferences that live as long as the object: for tests and headless runs.</summary>
public sealed class InMemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? GetString(string key) => _values.TryGetValue(key, out var value) ? value : null;

    public void SetString(string key, string value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    public bool HasKey(string key) => _values.ContainsKey(key);
}
