using Microsoft.Extensions.Logging;
using Qv.Server;
using Qv.Server.Hosting;
using Qv.Server.Storage;

if (ServerCommandLine.WantsHelp(args))
{
    Console.Write(ServerCommandLine.Help());
    return 0;
}

if (ServerCommandLine.WantsVersion(args))
{
    Console.WriteLine($"Qv.Server {ServerCommandLine.Version}");
    return 0;
}

LocalServerOptions options;
try
{
    options = ServerCommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("See Qv.Server --help.");
    return 2;
}

// Run on its own, the server keeps its database in the data folder unless told otherwise.
options.DatabasePath ??= Path.Combine(options.ResolveDataFolder(), "qv-server.db");
using var loggerFactory = LoggerFactory.Create(logging => logging.SetMinimumLevel(options.LogLevel).AddSimpleConsole(console => console.SingleLine = true));
options.LoggerProvider = new ForwardingLoggerProvider(loggerFactory);

LocalGameServer started;
try
{
    started = await LocalGameServer.StartAsync(options);
}
catch (StorageException e)
{
    // A damaged database or a folder that cannot be written: one line, nothing changed on disk.
    Console.Error.WriteLine(e.Message);
    return 1;
}

await using var server = started;
Console.WriteLine($"Qv local game server listening on {server.BaseAddress}");
Console.WriteLine($"Database: {Path.GetFullPath(options.DatabasePath)}");
Console.WriteLine($"Sign-in provider: {server.OidcAuthority}");
Console.WriteLine($"Outbox: {server.OutboxPath}");
Console.WriteLine("Press Ctrl+C to stop.");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once and skip the disposal of the server.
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

/// <summary>Hands the server's log to the console logger factory.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    /// <summary>
    /// Empty because the factory belongs to the top-level code, whose using disposes it.
    /// </summary>
    public void Dispose()
    {
    }
}
