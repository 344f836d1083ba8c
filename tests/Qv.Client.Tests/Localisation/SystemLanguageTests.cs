/*
 * Checks how the system language is found: from a POSIX locale name, from the environment on
 * Linux, or from an override. The environment and the UI culture belong to the whole process, so
 * both are saved when the test object is made and put back in Dispose.
 */
using System.Globalization;
using Qv.Client.Tests.Core;
using Qv.Platform;

namespace Qv.Client.Tests.Localisation;

[Collection(StaticStateCollection.Name)]
public sealed class SystemLanguageTests : IDisposable
{
    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];
    /// <summary>
    /// A variable that is not set is saved as null, and setting null removes it again, so Dispose
    /// restores absence as well.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = Variables.ToDictionary(name => name, Environment.GetEnvironmentVariable);
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public void Dispose()
    {
        foreach (var (name, value) in _saved)
        {
            Environment.SetEnvironmentVariable(name, value);
        }

        CultureInfo.CurrentUICulture = _uiCulture;
    }

    /// <summary>
    /// The encoding after a dot and the modifier after an at sign are cut off, and the underscore
    /// becomes a hyphen. "C" and "POSIX" name no language and give the invariant culture, whose
    /// name is empty.
    /// </summary>
    [Theory]
    [InlineData("pl_PL.UTF-8", "pl-PL")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("en_GB.ISO-8859-1", "en-GB")]
    [InlineData("pl", "pl")]
    [InlineData("C", "")]
    [InlineData("C.UTF-8", "")]
    [InlineData("POSIX", "")]
    public void Posix_locale_names_become_cultures(string locale, string culture)
    {
        Assert.Equal(culture, SystemLanguage.ParseLocale(locale).Name);
    }

    // LC_ALL wins over LC_MESSAGES, which wins over LANG; the frame thread's fixed Polish UI culture plays no part.
    [LinuxTheory("Only Linux takes the language from the environment.")]
    [InlineData("de_DE.UTF-8", "pl_PL.UTF-8", "pl_PL.UTF-8", "de")]
    [InlineData(null, "pl_PL.UTF-8", "en_US.UTF-8", "pl")]
    [InlineData(null, null, "de_AT.UTF-8", "de")]
    [InlineData("", "", "en_US.UTF-8", "en")]
    public void On_linux_the_message_language_follows_the_environment(string? all, string? messages, string? lang, string expected)
    {
        // Null removes the variable. An empty value counts as not set, so the last case passes on
        // to LANG.
        Environment.SetEnvironmentVariable("LC_ALL", all);
        Environment.SetEnvironmentVariable("LC_MESSAGES", messages);
        Environment.SetEnvironmentVariable("LANG", lang);
        // Set to a language other than the expected one, so an answer taken from the UI culture
        // would fail.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(expected == "pl" ? "en-US" : "pl-PL");

        Assert.Equal(expected, new SystemLanguage().Current.TwoLetterISOLanguageName);
    }

    [Fact]
    public void An_override_wins_over_the_system()
    {
        Assert.Equal("pl-PL", new SystemLanguage(CultureInfo.GetCultureInfo("pl-PL")).Current.Name);
        // The surrounding spaces are trimmed, then the text is read as a locale name.
        Assert.Equal("pl-PL", SystemLanguage.From(" pl_PL.UTF-8 ").Current.Name);
        // Blank text gives no override, which leaves the choice to the system.
        Assert.Null(SystemLanguage.From("  ").Override);
    }
}
