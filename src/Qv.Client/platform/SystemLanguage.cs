using System.Globalization;

namespace Qv.Platform;

/// <summary>
/// The language the user runs the operating system in, a service of the scene. Read from the environment rather
/// than from the current UI culture, which the client fixes to Polish for number formatting at start.
/// </summary>
public sealed class SystemLanguage
{
    // The UI culture of the thread when the program chose its services, before the client fixed it; on Windows
    // and macOS the user's display language.
    private readonly CultureInfo _startupUICulture = CultureInfo.CurrentUICulture;

    /// <param name="override">A language that wins over the system's (a "--lang" setting); null for the system's own.</param>
    public SystemLanguage(CultureInfo? @override = null) => Override = @override;

    /// <summary>A language that wins over the system's; null for the system's own.</summary>
    public CultureInfo? Override { get; }

    /// <summary>
    /// The language of a setting such as "pl", "pl-PL" or "pl_PL.UTF-8" forced over the system's; null or blank
    /// keeps the system's own.
    /// </summary>
    public static SystemLanguage From(string? setting) =>
        new(string.IsNullOrWhiteSpace(setting) ? null : ParseLocale(setting.Trim()));

    public CultureInfo Current => Override ?? FromEnvironment() ?? _startupUICulture;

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
