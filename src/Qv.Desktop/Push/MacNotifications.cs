using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Qv.Logging;
using Qv.Platform;

namespace Qv.Desktop.Push;

/// <summary>
/// Desktop notifications on macOS through the system's script runner. The title and the text are handed over as
/// the script's arguments, never written into the script, so no text can change what runs. Where the runner
/// cannot be started or fails, that is said once in the log and nothing more is tried.
/// </summary>
public sealed class MacNotifications : ISystemNotifications
{
    private const string Runner = "/usr/bin/osascript";

    private static readonly string[] Script =
    [
        "on run argv",
        "display notification (item 2 of argv) with title (item 1 of argv)",
        "end run",
    ];

    private readonly ILogger _logger;
    private readonly Func<ProcessStartInfo, Process?> _start;
    private int _unavailable;

    public MacNotifications(ILoggerFactory loggers)
        : this(loggers, Process.Start)
    {
    }

    /// <param name="start">Starts the runner; tests watch what would be started.</param>
    internal MacNotifications(ILoggerFactory loggers, Func<ProcessStartInfo, Process?> start)
    {
        _logger = loggers.For<MacNotifications>();
        _start = start;
    }

    public async Task ShowAsync(string title, string body)
    {
        if (Volatile.Read(ref _unavailable) != 0)
        {
            return;
        }

        try
        {
            using var process = _start(StartInfo(title, body)) ?? throw new InvalidOperationException("the script runner did not start");
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException("the script runner ended with " + process.ExitCode);
            }
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            if (Interlocked.Exchange(ref _unavailable, 1) == 0)
            {
                _logger.Info("[MacNotifications] No desktop notification service answers: " + exception.Message);
            }
        }
    }

    internal static ProcessStartInfo StartInfo(string title, string body)
    {
        var start = new ProcessStartInfo(Runner) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var line in Script)
        {
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add(line);
        }

        start.ArgumentList.Add(title);
        start.ArgumentList.Add(body);
        return start;
    }
}
