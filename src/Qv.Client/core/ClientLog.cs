using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Qv.Logging;

/// <summary>
/// The client's logging entry point. The desktop program installs its logger factory at start; until then (and in
/// tests that do not care) lines go nowhere. Loggers are fetched per use, so a factory installed later is honoured.
/// </summary>
public static class ClientLog
{
    private static ILoggerFactory _factory = NullLoggerFactory.Instance;

    public static ILoggerFactory Factory
    {
        get => _factory;
        set => _factory = value ?? NullLoggerFactory.Instance;
    }

    /// <summary>The logger of the class's category.</summary>
    public static ILogger For<T>() => For(typeof(T));

    /// <summary>The logger of the type's category; static classes name themselves this way.</summary>
    public static ILogger For(Type type) => _factory.CreateLogger(type.FullName ?? type.Name);

    /// <summary>
    /// Writes a finished line as it stands: the system's log lines carry their own "[Class]" prefix and may hold
    /// braces, so they must not go through message-template parsing.
    /// </summary>
    public static void Line(this ILogger logger, LogLevel level, string line, Exception? exception = null)
    {
        if (logger.IsEnabled(level))
        {
            logger.Log(level, default, line, exception, static (text, _) => text);
        }
    }

    public static void Info(this ILogger logger, string line) => logger.Line(LogLevel.Information, line);

    public static void Warning(this ILogger logger, string line, Exception? exception = null) =>
        logger.Line(LogLevel.Warning, line, exception);

    public static void Error(this ILogger logger, string line, Exception? exception = null) =>
        logger.Line(LogLevel.Error, line, exception);
}
