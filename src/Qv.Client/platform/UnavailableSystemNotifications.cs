using Microsoft.Extensions.Logging;
using Qv.Logging;

namespace Qv.Platform;

/// <summary>Where no notification service is known: the first notification leaves one line in the log, the rest nothing.</summary>
public sealed class UnavailableSystemNotifications(ILoggerFactory loggers, string reason) : ISystemNotifications
{
    private int _told;

    public Task ShowAsync(string title, string body)
    {
        if (Interlocked.Exchange(ref _told, 1) == 0)
        {
            loggers.For<UnavailableSystemNotifications>().Info("[UnavailableSystemNotifications] No desktop notification service: " + reason + ".");
        }

        return Task.CompletedTask;
    }
}
