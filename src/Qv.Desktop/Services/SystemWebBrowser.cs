using System.ComponentModel;
using System.Diagnostics;
using Qv.Logging;
using Qv.Platform;

namespace Qv.Desktop.Services;

/// <summary>
/// Opens web pages in the player's browser through the system's opener: xdg-open on Linux and the BSDs, open on
/// macOS, url.dll's protocol handler on Windows. The opener is started directly, never through a shell, with
/// the address as its one argument, and only http and https addresses are handed over: an address from the
/// settings or from a server reply must not be able to start a program or open a file. Failures are logged,
/// never thrown.
/// </summary>
public sealed class SystemWebBrowser : IWebBrowser
{
    private readonly Func<ProcessStartInfo, Process?> _start;
    private readonly Microsoft.Extensions.Logging.ILogger _log;

    public SystemWebBrowser(Microsoft.Extensions.Logging.ILoggerFactory loggers)
        : this(loggers, Process.Start)
    {
    }

    /// <param name="loggers">Where opened and refused addresses are reported.</param>
    /// <param name="start">Starts the opener; tests watch what would be started.</param>
    internal SystemWebBrowser(Microsoft.Extensions.Logging.ILoggerFactory loggers, Func<ProcessStartInfo, Process?> start)
    {
        _log = loggers.For<SystemWebBrowser>();
        _start = start;
    }

    public void Open(string address) => _ = OpenAsync(address);

    /// <summary>
    /// False when the address was refused, the opener could not be started, or it ended with a failure within
    /// <see cref="OpenerPatience"/> (xdg-open with no browser to hand the page to); an opener still running then
    /// is taken to have started one.
    /// </summary>
    public async Task<bool> OpenAsync(string address)
    {
        if (WebAddress(address) is not { } uri)
        {
            _log.Warning("[SystemWebBrowser] Refused to open an address that is not an http or https address"
                + (Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var other) ? " (scheme \"" + other.Scheme + "\")." : "."));
            return false;
        }

        // The query may carry a sign-in's parameters; the log names only the page.
        var page = uri.GetLeftPart(UriPartial.Path);
        Process? process;
        try
        {
            process = _start(StartInfo(uri));
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning("[SystemWebBrowser] Could not start the system's opener for " + page + ": " + exception.Message);
            return false;
        }

        if (process is null)
        {
            _log.Info("[SystemWebBrowser] Handed " + page + " to a running opener.");
            return true;
        }

        _log.Info("[SystemWebBrowser] Opening " + page + " in the system browser.");
        var exited = ReportExitAsync(process, page);
        return await Task.WhenAny(exited, Task.Delay(OpenerPatience)).ConfigureAwait(false) != exited || await exited.ConfigureAwait(false);
    }

    /// <summary>How long the opener is watched for a failure before the page counts as shown.</summary>
    internal static TimeSpan OpenerPatience { get; } = TimeSpan.FromSeconds(5);

    /// <summary>The address as an absolute http or https URI with a host, or null.</summary>
    internal static Uri? WebAddress(string? address) => HttpFormPoster.HttpAddress(address) is { Host.Length: > 0 } uri ? uri : null;

    /// <summary>
    /// The opener's command for this system. The argument is the URI's escaped form, which holds no blank, quote
    /// or leading dash, so no opener can read it as an option or split it.
    /// </summary>
    internal static ProcessStartInfo StartInfo(Uri address)
    {
        var (program, prefix) = OperatingSystem.IsWindows() ? ("rundll32", "url.dll,FileProtocolHandler")
            : OperatingSystem.IsMacOS() ? ("open", null)
            : ("xdg-open", (string?)null);
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        if (prefix is not null)
        {
            start.ArgumentList.Add(prefix);
        }

        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }

    /// <summary>Whether the opener ended well (or cannot be watched); logs an opener that failed.</summary>
    private async Task<bool> ReportExitAsync(Process process, string page)
    {
        using (process)
        {
            try
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    _log.Warning("[SystemWebBrowser] The system's opener ended with code " + process.ExitCode + " for " + page + ".");
                    return false;
                }
            }
            catch (InvalidOperationException)
            {
                // The process cannot be watched; it was started, which is all that is needed.
            }

            return true;
        }
    }
}
