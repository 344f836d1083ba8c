using System.Globalization;

namespace Qv.Server.Localisation;

internal enum Language
{
    English,
    Polish,
}

internal static class Languages
{
    private static readonly CultureInfo PolishCulture = CultureInfo.GetCultureInfo("pl-PL");

    /// <summary>The form's "lang" ("pl" or "en"); anything but Polish answers in English.</summary>
    public static Language FromCode(string? code) =>
        code is not null && code.Trim().StartsWith("pl", StringComparison.OrdinalIgnoreCase) ? Language.Polish : Language.English;

    public static string Code(this Language language) => language == Language.Polish ? "pl" : "en";

    /// <summary>Numbers in messages: decimal comma in Polish, point in English.</summary>
    public static CultureInfo Culture(this Language language) =>
        language == Language.Polish ? PolishCulture : CultureInfo.InvariantCulture;
}
