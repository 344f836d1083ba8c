using Microsoft.Extensions.Logging;
using Qv.Server;

// Standalone: dotnet run --project src/Qv.Server [--db PATH] [--urls URLS] [--port N] [--data FOLDER]
var options = new LocalServerOptions();
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--db" when value is not null:
            options.DatabasePath = value;
            i++;
            break;
        case "--urls" when value is not null:
            options.Urls = value;
            i++;
            break;
        case "--port" when value is not null && int.TryParse(value, out var port):
            options.Port = port;
            i++;
            break;
        case "--data" when value is not null:
            options.DataFolder = value;
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: Qv.Server [--db PATH] [--urls URLS] [--port N] [--data FOLDER]");
            return 2;
    }
}

// Run on its own, the server keeps its database in the data folder unless told otherwise.
options.DatabasePath ??= Path.Combine(options.DataFolder ?? DefaultDataFolder(), "qv-server.db");
using var loggerFactory = LoggerFactory.Create(logging => logging.AddSimpleConsole(console => console.SingleLine = true));
options.LoggerProvider = new ForwardingLoggerProvider(loggerFactory);

await using var server = await LocalGameServer.StartAsync(options);
Console.WriteLine($"Qv local game server listening on {server.BaseAddress}");
Console.WriteLine($"Database: {Path.GetFullPath(options.DatabasePath)}");
Console.WriteLine($"Sign-in provider: {server.OidcAuthority}");
Console.WriteLine($"Outbox: {server.OutboxPath}");
Console.WriteLine("Press Ctrl+C to stop.");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stop.TrySetResult();
    });
await stop.Task;
return 0;

static string DefaultDataFolder() =>
    Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Qv");

/// <summary>Hands the server's log to the console logger factory.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
