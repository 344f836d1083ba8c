using Microsoft.Extensions.Logging;

namespace Qv.Server.Hosting;

/// <summary>
/// Hands the log on, except the web server's line per connection refused at <see cref="LocalServerOptions.MaxConnections"/>:
/// those are counted and said once a minute (<see cref="LoadRefusalLog"/>), so a flood of connections is not a flood of lines.
/// </summary>
internal sealed class ConnectionRefusalLoggerProvider : ILoggerProvider
{
    private const string Refused = "ConnectionRejected";

    private readonly ILoggerProvider _inner;
    private readonly LoadRefusalLog _refusals;
    private readonly int _limit;

    public ConnectionRefusalLoggerProvider(ILoggerProvider inner, TimeProvider time, long limit)
    {
        _inner = inner;
        _limit = (int)Math.Min(int.MaxValue, limit);
        _refusals = new LoadRefusalLog(inner.CreateLogger("Qv.Server.Hosting.Connections"), time, "Connections");
    }

    public ILogger CreateLogger(string categoryName) => new Logger(_inner.CreateLogger(categoryName), this);

    public void Dispose()
    {
        // The inner provider belongs to whoever configured the server.
    }

    private sealed class Logger(ILogger inner, ConnectionRefusalLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (eventId.Name == Refused)
            {
                owner._refusals.Refused(owner._limit);
                return;
            }

            inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
