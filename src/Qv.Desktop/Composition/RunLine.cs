using System.Reflection;
using System.Runtime.InteropServices;

namespace Qv.Desktop.Composition;

/// <summary>
/// The line each run's log starts with, so that a log a player sends in says what ran where: the program's
/// version, the system, the data folder and the server. It names no secret: of a configured server address only
/// the scheme, host, port and path are given (a user name, password or query could hold one).
/// </summary>
public static class RunLine
{
    public static string For(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return "[Program] Qv " + Version() + " on " + RuntimeInformation.OSDescription + " (" + RuntimeInformation.OSArchitecture
            + ", .NET " + Environment.Version + "); data folder " + Path.GetFullPath(GameHost.DataFolder(settings)) + "; server " + Server(settings) + ".";
    }

    /// <summary>The program's informational version, as the build stamped it.</summary>
    public static string Version() =>
        typeof(RunLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RunLine).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    private static string Server(GameSettings settings)
    {
        if (settings.UsesLocalServer)
        {
            return "the local game server (in-process; its address follows once it listens)";
        }

        return Uri.TryCreate(settings.ServerAddress, UriKind.Absolute, out var address)
            ? address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
            : "(not an address)";
    }
}
