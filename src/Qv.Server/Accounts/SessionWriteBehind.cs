using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Qv.Server.Storage;

namespace Qv.Server.Accounts;

/// <summary>
/// Writes the sessions' renewals of <see cref="SessionBook"/> into the database about once a second, in one
/// transaction, and a last time when the server has stopped taking requests (<see cref="SaveAsync"/>, called by
/// the server after the web host has stopped, since hosted services stop before the host's own server does).
/// </summary>
internal sealed class SessionWriteBehind(SessionBook book, GameDatabase database, ILogger<SessionWriteBehind> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                await SaveAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // The server stops; StopAsync saves what is left.
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        await SaveAsync().ConfigureAwait(false);
    }

    public async Task SaveAsync()
    {
        if (!book.HasUnsaved)
        {
            return;
        }

        try
        {
            await database.RunCommittedAsync(db =>
            {
                book.Save(db);
                return true;
            }).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException e)
        {
            // The renewals stay in memory, where the sessions are checked; only their copy on disk lags.
            logger.LogError(e, "Session renewals could not be written: {Message}", e.Message);
        }
    }
}
