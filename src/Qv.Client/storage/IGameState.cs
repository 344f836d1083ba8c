namespace Qv.Storage;

/// <summary>
/// The key-value save store: the few settings the client remembers between runs, as key to text. Changes stay in
/// memory until <see cref="SaveGame"/>.
/// </summary>
public interface IGameState
{
    /// <summary>Deletes the stored text and empties the map.</summary>
    void CreateNewGame();

    /// <summary>Replaces the map by the one in the stored text.</summary>
    void LoadGame();

    /// <summary>Writes the map as the stored text.</summary>
    void SaveGame();

    /// <summary>0 when absent or empty; otherwise the value as an integer (0 and an error line when it is none).</summary>
    int GetIntKey(string key);

    /// <summary>0 when absent or empty; otherwise the value as a number in the current culture (decimal comma).</summary>
    float GetFloatKey(string key);

    /// <summary>The value, or empty text when the key is absent.</summary>
    string GetStringKey(string key);

    /// <summary>Sets the value's text form (numbers in the current culture) for the key.</summary>
    void SaveKey<T>(string key, T value);

    void DeleteKey(string key);

    bool DoesKeyExist(string key);
}
