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

    public static CultureInfo Current => Override ?? FromEnvironment() ?? CultureInfo.InstalledUICulture;

    /// <summary>
    /// On Unix the message language follows LC_ALL, then LC_MESSAGES, then LANG (POSIX order). Null when none
    /// names a language, or on Windows and macOS, whose UI language .NET reads from the system itself.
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
