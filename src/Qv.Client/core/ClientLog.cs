using Microsoft.Extensions.Logging;

namespace Qv.Logging;

/// <summary>
/// How the client writes its log lines. The logger factory is a service of the scene (components resolve
/// <see cref="ILoggerFactory"/>); these helpers name the category after the class and write the system's finished
/// lines as they stand.
/// </summary>
public static class ClientLog
{
    /// <summary>The logger of the class's category.</summary>
    public static ILogger For<T>(this ILoggerFactory factory) => factory.For(typeof(T));

    /// <summary>The logger of the type's category; static classes name themselves this way.</summary>
    public static ILogger For(this ILoggerFactory factory, Type type) => factory.CreateLogger(type.FullName ?? type.Name);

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
