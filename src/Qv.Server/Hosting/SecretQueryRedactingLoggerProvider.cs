using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Qv.Server.Hosting;

/// <summary>
/// Hands the server's log to another provider with the query strings of secret-bearing pages cut out: the
/// request log of the host writes whole addresses, and a reset link's query is its token.
/// </summary>
internal sealed partial class SecretQueryRedactingLoggerProvider(ILoggerProvider inner) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new RedactingLogger(inner.CreateLogger(categoryName));

    public void Dispose()
    {
        // The inner provider belongs to whoever configured the server.
    }

    /// <summary>The text with the query of every reset-page address replaced by "?…"; the same instance when there is none.</summary>
    public static string Redact(string text) =>
        text.Contains("reset-password?", StringComparison.OrdinalIgnoreCase) ? SecretQuery().Replace(text, "$1?…") : text;

    [GeneratedRegex(@"(/reset-password)\?[^\s""']*", RegexOptions.IgnoreCase)]
    private static partial Regex SecretQuery();

    private sealed class RedactingLogger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel))
            {
                return;
            }

            var text = formatter(state, exception);
            var redacted = Redact(text);
            if (ReferenceEquals(text, redacted))
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
                return;
            }

            // Structured values would still carry the query, so only the redacted text goes on.
            inner.Log(logLevel, eventId, redacted, exception, static (message, _) => message);
        }
    }
}
