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

    public static DesktopLogging Create(string logFile)
    {
        var file = new FileLoggerProvider(logFile);
        var loggers = LoggerFactory.Create(builder => builder
            .AddSimpleConsole(static console => console.SingleLine = true)
            .AddProvider(file));
        return new DesktopLogging(file, loggers);
    }

    /// <summary>
    /// Makes the loggers on the thread pool: loading the logging libraries takes longer than anything else before
    /// the window, and the window can open meanwhile.
    /// </summary>
    public static Task<DesktopLogging> BeginCreate(string logFile) => Task.Run(() => Create(logFile));

    public void Dispose()
    {
        // The factory first: its console writer empties its queue; then the file's writer does the same.
        Loggers.Dispose();
        _file.Dispose();
    }
}
