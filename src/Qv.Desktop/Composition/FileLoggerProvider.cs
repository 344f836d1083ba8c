using Qv.Files;
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Qv.Desktop.Platform;

namespace Qv.Desktop.Composition;

/// <summary>
/// Writes every log line to one file in the user data folder, the file a player can send in. Lines are queued and
/// written by a background writer, so logging never waits for the disk on the frame thread.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly BlockingCollection<string> _lines = new(boundedCapacity: 10_000);
    private readonly Thread _writer;
    private readonly StreamWriter _file;

    public FileLoggerProvider(string path)
    {
        Path = path;
        // Only the user may read the log: it tells which account plays and what the server answered.
        OwnerOnly.Folder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        OwnerOnly.ExistingFile(path);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }

        _file = new StreamWriter(new FileStream(path, options), new UTF8Encoding(false));
        _writer = new Thread(Write) { IsBackground = true, Name = "log file" };
        _writer.Start();
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        _lines.CompleteAdding();
        // The writer empties the queue and ends; only then is the file closed under it.
        _writer.Join();
        _file.Dispose();
    }

    private void Enqueue(string line)
    {
        // A full queue drops the line rather than stall the game; a line logged while closing is dropped too.
        try
        {
            _lines.TryAdd(line);
        }
        catch (Exception exception) when (exception is InvalidOperationException or ObjectDisposedException)
        {
        }
    }

    private void Write()
    {
        try
        {
            foreach (var line in _lines.GetConsumingEnumerable())
            {
                _file.WriteLine(line);
                if (_lines.Count == 0)
                {
                    _file.Flush();
                }
            }

            _file.Flush();
        }
        catch (IOException exception)
        {
            // A full or vanished disk ends the file log, never the game; the console log goes on.
            Console.Error.WriteLine($"[FileLoggerProvider] The log file {Path} can no longer be written: {exception.Message}");
        }
    }

    private sealed class FileLogger(FileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Level(logLevel)} {category}: {formatter(state, exception)}";
            provider.Enqueue(exception is null ? line : line + Environment.NewLine + exception);
        }

        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            LogLevel.Critical => "crit",
            _ => "dbug",
        };
    }
}
