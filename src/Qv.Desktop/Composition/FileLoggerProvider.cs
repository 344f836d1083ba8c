using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Qv.Files;

namespace Qv.Desktop.Composition;

/// <summary>
/// Writes every log line to one file in the user data folder, the file a player can send in. Lines are queued and
/// written by a background writer, so logging never waits for the disk on the frame thread. The file is kept to a
/// bounded size: when a line would take it past <see cref="MaxFileBytes"/>, it becomes NAME.1 (NAME.1 becomes
/// NAME.2, and so on) and a new file begins, so at most <see cref="Files"/> files of the log are kept.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxFileBytes = 10 * 1024 * 1024;
    public const int DefaultFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly BlockingCollection<string> _lines = new(boundedCapacity: 10_000);
    private readonly Thread _writer;
    private StreamWriter _file;
    private long _length;

    /// <param name="path">The log file.</param>
    /// <param name="maxFileBytes">The size one file of the log may reach.</param>
    /// <param name="files">How many files of the log are kept, the current one among them.</param>
    public FileLoggerProvider(string path, long maxFileBytes = DefaultMaxFileBytes, int files = DefaultFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(files, 1);
        Path = path;
        MaxFileBytes = maxFileBytes;
        Files = files;

        // Only the user may read the log: it tells which account plays and what the server answered.
        OwnerOnly.Folder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        OwnerOnly.ExistingFile(path);
        _file = Open();
        _writer = new Thread(Write) { IsBackground = true, Name = "log file" };
        _writer.Start();
    }

    public long MaxFileBytes { get; }

    public int Files { get; }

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

    private StreamWriter Open()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }

        var stream = new FileStream(Path, options);
        _length = stream.Length;
        return new StreamWriter(stream, Utf8);
    }

    private void Write()
    {
        try
        {
            foreach (var line in _lines.GetConsumingEnumerable())
            {
                var bytes = Utf8.GetByteCount(line) + Environment.NewLine.Length;
                if (_length > 0 && _length + bytes > MaxFileBytes)
                {
                    Rotate();
                }

                _file.WriteLine(line);
                _length += bytes;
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

    // The oldest file goes, each other moves one number up, and the current one becomes NAME.1. The renames keep
    // the files' owner-only rights.
    private void Rotate()
    {
        _file.Dispose();
        if (Files == 1)
        {
            File.Delete(Path);
        }
        else
        {
            File.Delete(Numbered(Files - 1));
            for (var number = Files - 2; number >= 1; number--)
            {
                if (File.Exists(Numbered(number)))
                {
                    File.Move(Numbered(number), Numbered(number + 1));
                }
            }

            File.Move(Path, Numbered(1));
        }

        _file = Open();
    }

    private string Numbered(int number) => Path + "." + number;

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
