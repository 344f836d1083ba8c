/*
 * Picks the notification backend by operating system at run time; systems other than Linux,
 * FreeBSD and macOS, Windows included, get UnavailableSystemNotifications with a reason instead of
 * null.
 */
using Microsoft.Extensions.Logging;
using Qv.Platform;

namespace Qv.Desktop.Push;

/// <summary>Chooses this system's desktop notifications.</summary>
public static class DesktopNotificationsFactory
{
    public static ISystemNotifications ForThisSystem(ILoggerFactory loggers) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? new FreedesktopNotifications(loggers)
        : OperatingSystem.IsMacOS() ? new MacNotifications(loggers)
        : new UnavailableSystemNotifications(loggers, "this system's notification centre is not supported");
}
