using Microsoft.Extensions.Logging;

namespace Qv.Desktop.Composition;

/// <summary>The program's loggers: single-line console output and the log file in the user data folder.</summary>
public sealed class DesktopLogging : IDisposable
{
    private readonly FileLoggerProvider _file;

    private DesktopLogging(FileLoggerProvider file, ILoggerFactory loggers)
    {
        _file = file;
        Loggers = loggers;
    }

    public ILoggerFactory Loggers { get; }

    public static DesktopLogging Create(string logFile) => Create(logFile, null);

    /// <param name="logFile">The log file.</param>
    /// <param name="settings">The run's settings: the bounds of the log file, and what the run's first line names (none without them).</param>
    public static DesktopLogging Create(string logFile, GameSettings? settings)
    {
        var file = new FileLoggerProvider(logFile,
            settings?.LogMaxFileBytes ?? FileLoggerProvider.DefaultMaxFileBytes, settings?.LogFiles ?? FileLoggerProvider.DefaultFiles);
        var loggers = LoggerFactory.Create(builder => builder
            .AddSimpleConsole(static console => console.SingleLine = true)
            .AddProvider(file));
        if (settings is not null)
        {
            // The first line of the run, before anyone else has the loggers.
            loggers.CreateLogger("Qv.Desktop").LogInformation("{Line}", RunLine.For(settings));
        }

        return new DesktopLogging(file, loggers);
    }

    /// <summary>
    /// Makes the loggers on the thread pool: loading the logging libraries takes longer than anything else before
    /// the window, and the window can open meanwhile.
    /// </summary>
    public static Task<DesktopLogging> BeginCreate(string logFile, GameSettings? settings = null) => Task.Run(() => Create(logFile, settings));

    public void Dispose()
    {
        // The factory first: its console writer empties its queue; then the file's writer does the same.
        Loggers.Dispose();
        _file.Dispose();
    }
}
