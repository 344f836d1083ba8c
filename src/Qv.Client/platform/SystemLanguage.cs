using System.Globalization;

namespace Qv.Platform;

/// <summary>
/// The language the user runs the operating system in. Read from the environment rather than from the current
/// UI culture, which the client fixes to Polish for number formatting at start.
/// </summary>
public static class SystemLanguage
{
    /// <summary>
    /// A language that wins over the system's (a "--lang" setting of the desktop program); null for the
    /// system's own.
    /// </summary>
    public static CultureInfo? Override { get; set; }

    // The UI culture of the thread before the client fixed it; on Windows and macOS the user's display language.
    private static CultureInfo? _startupUICulture;

    /// <summary>
    /// Forces the language from a setting such as "pl", "pl-PL" or "pl_PL.UTF-8"; null or blank returns to the
    /// system's own. Must be set before the application core is created, which chooses the language once.
    /// </summary>
    public static void OverrideFrom(string? setting) =>
        Override = string.IsNullOrWhiteSpace(setting) ? null : ParseLocale(setting.Trim());

    public static CultureInfo Current => Override ?? FromEnvironment() ?? _startupUICulture ?? CultureInfo.CurrentUICulture;

    /// <summary>
    /// Keeps the thread's UI culture as the system's language; the first call counts. Called before the client
    /// replaces that culture with the Polish one.
    /// </summary>
    public static void RememberStartupCulture() => _startupUICulture ??= CultureInfo.CurrentUICulture;

    /// <summary>
    /// On Unix the message language follows LC_ALL, then LC_MESSAGES, then LANG (POSIX order). Null when none
    /// is set, and on Windows and macOS, where the language is the UI culture the thread started with.
    /// </summary>
    internal static CultureInfo? FromEnvironment()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value))
            {
                return ParseLocale(value);
            }
        }

        return null;
    }

    /// <summary>A POSIX locale name such as "pl_PL.UTF-8" or "de_DE@euro" as a culture; invariant for "C" and "POSIX".</summary>
    internal static CultureInfo ParseLocale(string locale)
    {
        var name = locale;
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }

        if (name.Length == 0 || name is "C" or "POSIX")
        {
            return CultureInfo.InvariantCulture;
        }

        try
        {
            return CultureInfo.GetCultureInfo(name.Replace('_', '-'));
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
