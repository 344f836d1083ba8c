using System.Globalization;

namespace Qv.Server.Hosting;

/// <summary>The process's limit of open files, as Linux states it in /proc/self/limits; null elsewhere or when it is unlimited.</summary>
internal static class OpenFileLimit
{
    public static long? Read()
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            // "Max open files            20000                20000                files": the first figure is the one that holds.
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var figures = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return figures is { Length: > 0 } && long.TryParse(figures[0], NumberStyles.None, CultureInfo.InvariantCulture, out var limit) ? limit : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
