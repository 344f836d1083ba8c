using System.Text.Json;
using Microsoft.Extensions.Logging;
using Qv.Files;
using Qv.Logging;
using Qv.Platform;

namespace Qv.Desktop.Platform;

/// <summary>
/// The preferences store of the desktop: one JSON file per user holding key to text, rewritten whole and
/// atomically on every change, so a crash mid-save leaves the previous preferences intact. Only the user may
/// read it: it names the account that logs in.
/// </summary>
public sealed class PreferencesFile : IPreferencesStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, string> _values;
    private readonly ILogger _logger;

    /// <param name="path">The file; <see cref="DefaultPath"/> for the user's configuration folder.</param>
    /// <param name="loggers">Where unreadable and unwritable files are reported.</param>
    public PreferencesFile(string path, ILoggerFactory loggers)
    {
        _logger = loggers.For<PreferencesFile>();
        Path = path;
        RemoveStaleTemporaries();
        OwnerOnly.ExistingFile(path);
        _values = Read(path);
    }

    public string Path { get; }

    public static string DefaultPath() => System.IO.Path.Combine(DesktopFolders.ConfigFolder(), FileName);

    public string? GetString(string key) => _values.TryGetValue(key, out var value) ? value : null;

    public void SetString(string key, string value)
    {
        _values[key] = value;
        Write();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Write();
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    private void Write() =>
        AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(_values, PreferencesJsonContext.Default.DictionaryStringString), OwnerOnly.FileMode);

    // Saves cut short by a kill leave their temporary files; nothing ever reads them.
    private void RemoveStaleTemporaries()
    {
        var removed = AtomicFile.RemoveStaleTemporaries(Path);
        if (removed > 0)
        {
            _logger.Info("[PreferencesFile] Removed " + removed + " temporary files that interrupted saves left beside " + Path + ".");
        }
    }

    private Dictionary<string, string> Read(string path)
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            var values = JsonSerializer.Deserialize(File.ReadAllText(path), PreferencesJsonContext.Default.DictionaryStringString);
            return values is null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);
        }
        catch (JsonException exception)
        {
            _logger.Error("[PreferencesFile] " + UnreadableFile.SetAside(path, "preferences file", exception.Message, "empty preferences"));
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
