/*
 * Checks the string table and the choice of language that decides which entry a lookup finds. Each
 * test writes its own strings.xml to a temporary folder, hands the static StringTranslator a set
 * of services, then looks names up and reads the captured log. A lookup puts the language prefix,
 * "en-" or "pl-", before the name. The translator keeps its table and language between calls, so
 * both the constructor and Dispose reset it. The last test loads the shipped table instead.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Toolkit.Resources;
using Qv.Translations;

namespace Qv.Client.Tests.Localisation;

[Collection(StaticStateCollection.Name)]
public sealed class StringTranslatorTests : IDisposable
{
    /// <summary>
    /// Compared letter for letter with the logged line, so it must keep the translator's exact
    /// wording and spelling.
    /// </summary>
    private const string Missing = "[StingTranslator] Nie znaleziono ciągu o nazwie ";

    private readonly string _resources = Directory.CreateTempSubdirectory("qv-strings-").FullName;
    private readonly CapturedLog _log = new();

    /// <summary>
    /// Clears whatever an earlier test class left in the static translator.
    /// </summary>
    public StringTranslatorTests() => StringTranslator.Reset();

    public void Dispose()
    {
        StringTranslator.Reset();
        Directory.Delete(_resources, recursive: true);
    }

    /// <summary>A scene's services: the device's language, the test's resources, the captured log.</summary>
    private SceneServices Services(string system, string? resources = null)
    {
        // The given culture acts as an override, so the language of the machine running the tests
        // does not matter.
        var services = new SceneServices();
        services.Add(new SystemLanguage(CultureInfo.GetCultureInfo(system)));
        services.Add(new XMLReader(new ResourceStore(resources ?? _resources), _log));
        services.Add<ILoggerFactory>(_log);
        return services;
    }

    /// <summary>
    /// Holds one entry per reading rule: a nested string, a name given twice, a text broken over
    /// two lines, a typed backslash-n and an element that is not a string. In a raw literal the
    /// backslash and the n stay two characters.
    /// </summary>
    private const string Table = """
        <qv>
          <string name="en-LoginDisplay-button-login">Log in</string>
          <string name="pl-LoginDisplay-button-login">Zaloguj się</string>
          <string name="pl-OnlyPolish-text">Tylko po polsku</string>
          <group><deeper><string name="en-Nested-text">Deep</string></deeper></group>
          <string name="en-Twice-text">first</string>
          <string name="en-Twice-text">second</string>
          <string name="en-Wrapped-text">two
        lines</string>
          <string name="en-Break-text">one\ntwo</string>
          <other name="en-Other-text">not an entry</other>
        </qv>
        """;

    /// <summary>
    /// German falls back to English. The later of two equal names wins, a line break in the file
    /// becomes a space, and a typed backslash-n becomes a real line break.
    /// </summary>
    [Theory]
    [InlineData("pl-PL", "LoginDisplay-button-login", "Zaloguj się")]
    [InlineData("de-DE", "LoginDisplay-button-login", "Log in")]
    [InlineData("en-US", "Nested-text", "Deep")]
    [InlineData("en-US", "Twice-text", "second")]
    [InlineData("en-US", "Wrapped-text", "two lines")]
    [InlineData("en-US", "Break-text", "one\ntwo")]
    [InlineData("pl-PL", "OnlyPolish-text", "Tylko po polsku")]
    public void Texts_are_found_in_the_system_language(string system, string name, string expected)
    {
        WriteTable(Table);
        StringTranslator.SetDefaultLanguage(Services(system));

        Assert.Equal(expected, StringTranslator.GetString(name));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// A text that exists only in Polish is missing for English; the other language is not tried.
    /// In the last case no language was chosen, so the key is looked up without a prefix and not
    /// found.
    /// </summary>
    [Theory]
    [InlineData("en-US", "OnlyPolish-text", "en-OnlyPolish-text")]
    [InlineData("en-US", "Other-text", "en-Other-text")]
    [InlineData(null, "LoginDisplay-button-login", "LoginDisplay-button-login")]
    public void A_missing_entry_logs_its_full_key_each_time_and_gives_nothing(string? system, string name, string fullKey)
    {
        WriteTable(Table);
        if (system is not null)
        {
            StringTranslator.SetDefaultLanguage(Services(system));
        }
        else
        {
            // Gives the translator its services without choosing a language.
            StringTranslator.UseServices(Services("en-US"));
        }

        Assert.Null(StringTranslator.GetString(name));
        // Asked twice because each miss is logged, not just the first.
        Assert.Null(StringTranslator.GetString(name));
        Assert.Equal([Missing + fullKey, Missing + fullKey], _log.Texts(LogLevel.Error));
    }

    [Fact]
    public void An_entry_without_a_name_is_logged_and_skipped()
    {
        WriteTable("""<qv><string>nameless</string><string name="en-A-text">kept</string></qv>""");
        StringTranslator.SetDefaultLanguage(Services("en-GB"));

        Assert.Equal("kept", StringTranslator.GetString("A-text"));
        // The line quotes the entry's text, as there is no name to find it by, and the resource it
        // came from.
        Assert.Equal(["[StringTlanslator]String has value null: nameless in Localisation/strings"], _log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// In turn: no file, an empty file, badly formed XML, a wrong root element, and a document type
    /// with an external entity. None of them yields a single entry, not even the well-formed one
    /// under the wrong root.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<qv><string name=\"en-A-text\">unclosed</qv>")]
    [InlineData("<root><string name=\"en-A-text\">wrong root</string></root>")]
    [InlineData("<!DOCTYPE qv [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><qv><string name=\"en-A-text\">&e;</string></qv>")]
    public void A_missing_or_broken_table_leaves_every_lookup_missing_and_is_not_read_again(string? content)
    {
        if (content is not null)
        {
            WriteTable(content);
        }

        StringTranslator.SetDefaultLanguage(Services("en-GB"));

        Assert.Null(StringTranslator.GetString("A-text"));
        // A good table written after the failed load changes nothing, so the failure is remembered
        // and the file is not opened again.
        WriteTable("""<qv><string name="en-A-text">late</string></qv>""");
        Assert.Null(StringTranslator.GetString("A-text"));
        // Counts only the lines for missing entries, since a broken table may log errors of its
        // own.
        Assert.Equal(2, _log.Texts(LogLevel.Error).Count(line => line == Missing + "en-A-text"));
    }

    /// <summary>
    /// The empty name is the invariant culture, which takes English like any language other than
    /// Polish.
    /// </summary>
    [Theory]
    [InlineData("pl-PL", "pl-")]
    [InlineData("pl", "pl-")]
    [InlineData("en-US", "en-")]
    [InlineData("de-DE", "en-")]
    [InlineData("uk-UA", "en-")]
    [InlineData("", "en-")]
    public void The_language_prefix_is_polish_only_for_polish(string culture, string prefix)
    {
        Assert.Equal(prefix, StringTranslator.ConvertLanguageCode(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_language_code_is_empty_until_chosen()
    {
        Assert.Equal(string.Empty, StringTranslator.GetDefaultLanguageCode());
        StringTranslator.SetDefaultLanguage(Services("pl-PL"));
        Assert.Equal("pl-", StringTranslator.GetDefaultLanguageCode());
    }

    [Fact]
    public void The_shipped_table_loads_and_holds_every_text_in_both_languages()
    {
        StringTranslator.UseServices(Services("en-US", Path.Combine(AppContext.BaseDirectory, "resources")));
        // Names are listed here without any lookup before, so the table is loaded explicitly.
        StringTranslator.Load();
        var names = StringTranslator.Names();

        Assert.NotEmpty(names);
        Assert.All(names, name => Assert.True(name.StartsWith("en-", StringComparison.Ordinal) || name.StartsWith("pl-", StringComparison.Ordinal), name));
        // Cutting the three characters of the prefix and sorting makes the two lists equal only if
        // each text exists in both languages.
        var english = names.Where(name => name.StartsWith("en-", StringComparison.Ordinal)).Select(name => name[3..]).Order();
        var polish = names.Where(name => name.StartsWith("pl-", StringComparison.Ordinal)).Select(name => name[3..]).Order();
        Assert.Equal(english, polish);
        // An entry without a name would have been logged while loading, so an empty log rules that
        // out too.
        Assert.Empty(_log.Lines);
    }

    private void WriteTable(string content)
    {
        // The path must match the resource name "Localisation/strings" under the resource root.
        var folder = Path.Combine(_resources, "Localisation");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "strings.xml"), content);
    }
}
