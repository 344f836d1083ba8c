namespace Qv.Platform;

/// <summary>
/// The platform's preferences store: one text per key, kept between runs. Each change is persisted before the
/// call returns.
/// </summary>
public interface IPreferencesStore
{
    /// <summary>The text stored under the key, or null when there is none.</summary>
    string? GetString(string key);

    void SetString(string key, string value);

    /// <summary>Removes the key when present.</summary>
    void DeleteKey(string key);

    bool HasKey(string key);
}
