/*
 * Supplies the storage side of the save store: the base class keeps the map and its text form, and
 * these overrides move that text to and from one preferences entry.
 */
using Qv.Platform;

namespace Qv.Storage;

/// <summary>The save store kept in the platform preferences store, under the key "save_save".</summary>
public class GameStateManagerMobile : GameStateManager
{
    private readonly IPreferencesStore _preferences;

    public GameStateManagerMobile(IPreferencesStore preferences)
    {
        _preferences = preferences;
    }

    public override void DeleteFile(string name)
    {
        var key = PreferencesKey(name);
        if (_preferences.HasKey(key))
        {
            _preferences.DeleteKey(key);
        }
    }

    /// <summary>
    /// A missing entry becomes empty text, which the base parses into an empty map.
    /// </summary>
    public override string LoadFiles(string name) => _preferences.GetString(PreferencesKey(name)) ?? string.Empty;

    public override void SaveFiles(string name) => _preferences.SetString(PreferencesKey(name), BuildSaveText());

    /// <summary>
    /// For example, path "save" and name "save" give "save_save"; changing either part leaves
    /// already stored text unread under the old key.
    /// </summary>
    private string PreferencesKey(string name) => GetSavePath() + "_" + name;
}
