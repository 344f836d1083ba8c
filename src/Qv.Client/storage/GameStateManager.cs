using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Logging;

namespace Qv.Storage;

/// <summary>
/// The save store's map, its text form and the typed getters. Where the text lives is the variants' business
/// (<see cref="DeleteFile"/>, <see cref="LoadFiles"/>, <see cref="SaveFiles"/>).
/// </summary>
/// <remarks>
/// The save text is, for each entry in the map's order, the key, "=", the value and a line feed; nothing else.
/// A key therefore can hold neither "=" nor a line feed, and a value no line feed.
/// </remarks>
public class GameStateManager : IGameState
{
    /// <summary>The one save file's name.</summary>
    protected const string SaveName = "save";

    // Insertion order matters for the written text; a plain Dictionary keeps it only until the first removal.
    private OrderedDictionary<string, string> _variables = new(StringComparer.Ordinal);

    /// <summary>Where refused writes and unreadable numbers are reported; the scene's log once the factory made the store.</summary>
    public ILoggerFactory Loggers { get; set; } = NullLoggerFactory.Instance;

    /// <summary>The entries in the map's order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Variables => _variables.ToList();

    public virtual void CreateNewGame()
    {
        DeleteFile(SaveName);
        _variables = new OrderedDictionary<string, string>(StringComparer.Ordinal);
    }

    public virtual void LoadGame() => ConventContentIntoVariables(LoadFiles(SaveName));

    public virtual void SaveGame() => SaveFiles(SaveName);

    public virtual int GetIntKey(string key)
    {
        var value = GetStringKey(key);
        if (value.Length == 0)
        {
            return 0;
        }

        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.CurrentCulture, out var number))
        {
            return number;
        }

        LogConversionError(key, value);
        return 0;
    }

    public virtual float GetFloatKey(string key)
    {
        var value = GetStringKey(key);
        if (value.Length == 0)
        {
            return 0f;
        }

        if (float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var number))
        {
            return number;
        }

        LogConversionError(key, value);
        return 0f;
    }

    public virtual string GetStringKey(string key) => _variables.TryGetValue(key, out var value) ? value : string.Empty;

    /// <summary>
    /// Sets the value's text form for the key. A key that is empty or holds "=" or a line feed, or a value that
    /// holds a line feed, cannot be written in the save text without forging or breaking lines; it is refused with
    /// an error line and the map stays as it was.
    /// </summary>
    public virtual void SaveKey<T>(string key, T value)
    {
        var text = ToText(value);
        if (!IsStorable(key, text))
        {
            Loggers.For<GameStateManager>().Error(
                "[GameStateManager] Odrzucono zapis klucza " + Printable(key)
                + " : klucz nie może być pusty ani zawierać \"=\" lub znaku nowej linii, a wartość znaku nowej linii");
            return;
        }

        _variables[key] = text;
    }

    public virtual void DeleteKey(string key) => _variables.Remove(key);

    public virtual bool DoesKeyExist(string key) => _variables.ContainsKey(key);

    public virtual string GetSavePath() => "save";

    /// <summary>Removes the stored text of that name when it exists.</summary>
    public virtual void DeleteFile(string name)
    {
    }

    /// <summary>The stored text of that name, or empty text when there is none.</summary>
    public virtual string LoadFiles(string name) => string.Empty;

    /// <summary>Writes the save text of the current map under that name, replacing what was stored.</summary>
    public virtual void SaveFiles(string name)
    {
    }

    /// <summary>Parses a save text into a new map; lines without a key and "=" are skipped.</summary>
    public void ConventContentIntoVariables(string content)
    {
        var variables = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in (content ?? string.Empty).Split('\n'))
        {
            var separator = piece.IndexOf('=');
            if (separator < 1)
            {
                continue;
            }

            // Everything after the first "=" is the value, later "=" and a trailing carriage return included.
            variables[piece[..separator]] = piece[(separator + 1)..];
        }

        _variables = variables;
    }

    /// <summary>The save text of the current map.</summary>
    protected string BuildSaveText()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in _variables)
        {
            text.Append(key).Append('=').Append(value).Append('\n');
        }

        return text.ToString();
    }

    internal static bool IsStorable(string key, string value) =>
        !string.IsNullOrEmpty(key) && key.IndexOfAny(['=', '\n']) < 0 && !value.Contains('\n');

    private static string ToText<T>(T value) => value switch
    {
        null => string.Empty,
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.CurrentCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static string Printable(string key) => key.Replace("\r", "\\r").Replace("\n", "\\n");

    private void LogConversionError(string key, string value) =>
        Loggers.For<GameStateFactoryManager>().Error("[GameStateFactoryManager] Błąd konwersji " + key + " : " + value);
}
