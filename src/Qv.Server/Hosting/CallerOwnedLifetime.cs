using Microsoft.Extensions.Hosting;

namespace Qv.Server.Hosting;

/// <summary>
/// The web host's lifetime when the program that starts the server decides when it stops. The default console
/// lifetime would take Ctrl+C and SIGTERM for itself and stop only the server, leaving the process running;
/// the program that hosts the server listens for those signals and disposes the server in its own order.
/// </summary>
internal sealed class CallerOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
