using System.Globalization;
using System.Xml;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Logging;
using Qv.Platform;
using Qv.Toolkit;

namespace Qv.Translations;

/// <summary>
/// Every visible text by name, in English or Polish. The language is chosen once from the system language; the
/// table is the resource "Localisation/strings", loaded at the first lookup and kept for the whole run. It
/// serves the scene whose application core chose the language: the table comes through that scene's reader and
/// its lines go to that scene's log.
/// </summary>
public static class StringTranslator
{
    public const string PATH = "Localisation/";
    public const string FILENAME = "strings";

    private static string _languageCode = string.Empty;
    private static Dictionary<string, string>? _data;
    private static XMLReader? _reader;
    private static ILogger _logger = NullLogger.Instance;

    /// <summary>
    /// Chooses the language prefix from the system language of the program's scene (<see cref="ProgramServices"/>),
    /// and reads the table through its XML reader from then on.
    /// </summary>
    public static void SetDefaultLanguage() => SetDefaultLanguage(ProgramServices.Current);

    /// <summary><see cref="SetDefaultLanguage()"/> with the given scene's services.</summary>
    internal static void SetDefaultLanguage(SceneServices services)
    {
        UseServices(services);
        _languageCode = ConvertLanguageCode(services.Get<SystemLanguage>().Current);
    }

    /// <summary>Reads the table through the scene's XML reader and writes to the scene's log, the language left as it is.</summary>
    internal static void UseServices(SceneServices services)
    {
        var reader = services.Get<XMLReader>();
        if (!ReferenceEquals(reader, _reader))
        {
            // Another scene reads its own resources: its table is loaded afresh on first use.
            _data = null;
        }

        _reader = reader;
        _logger = services.Get<ILoggerFactory>().For(typeof(StringTranslator));
    }

    /// <summary>"pl-" for Polish, "en-" for every other language.</summary>
    public static string ConvertLanguageCode(CultureInfo language) =>
        string.Equals(language.TwoLetterISOLanguageName, "pl", StringComparison.OrdinalIgnoreCase) ? "pl-" : "en-";

    /// <summary>The language prefix, "en-" or "pl-"; empty until the language is chosen.</summary>
    public static string GetDefaultLanguageCode() => _languageCode;

    /// <summary>The text of the name in the chosen language, or null (with an error line) when there is none.</summary>
    public static string? GetString(string name)
    {
        if (_data is null)
        {
            Load();
        }

        var key = _languageCode + name;
        if (_data!.TryGetValue(key, out var text))
        {
            return text;
        }

        _logger.Error("[StingTranslator] Nie znaleziono ciągu o nazwie " + key);
        return null;
    }

    public static void Load()
    {
        _data = new Dictionary<string, string>(StringComparer.Ordinal);
        LoadResources(PATH + FILENAME);
    }

    /// <summary>Adds every "string" entry of the resource to the table; a later entry of the same name wins.</summary>
    public static void LoadResources(string resourceXML)
    {
        _data ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var text = _reader?.ReadText(resourceXML) ?? string.Empty;
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(text), ReaderSettings))
            {
                document.Load(reader);
            }

            var root = document.DocumentElement;
            if (root is null || root.Name != "qv")
            {
                return;
            }

            foreach (XmlElement entry in root.GetElementsByTagName("string"))
            {
                var name = entry.GetAttributeNode("name")?.Value;
                if (name is null)
                {
                    _logger.Error(
                        "[StringTlanslator]String has value null: " + entry.InnerText + " in " + resourceXML);
                    continue;
                }

                _data[name] = Transform(entry.InnerText);
            }
        }
        catch (XmlException exception)
        {
            _logger.Error("[StringTranslator] " + resourceXML + ": " + exception.Message);
        }
    }

    /// <summary>
    /// Line breaks in the file are layout only and become blanks; a line break inside a text is written as the
    /// two characters backslash and "n".
    /// </summary>
    internal static string Transform(string text) =>
        text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace("\\n", "\n");

    /// <summary>The full keys of the loaded table.</summary>
    internal static IReadOnlyCollection<string> Names() => _data?.Keys ?? (IReadOnlyCollection<string>)[];

    /// <summary>Forgets the language, the table and the scene's reader and log, so that a test starts as the program does.</summary>
    internal static void Reset()
    {
        _languageCode = string.Empty;
        _data = null;
        _reader = null;
        _logger = NullLogger.Instance;
    }

    // No external entities or document types: the table is data, never a way to reach other files.
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };
}
