namespace Qv.Desktop.Tests.Push;

/// <summary>A fact that needs a session bus on which a freedesktop notification service runs or can be started.</summary>
public sealed class NotificationServiceFactAttribute : FactAttribute
{
    private const string ServiceFolder = "/usr/share/dbus-1/services";

    public NotificationServiceFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            Skip = "Needs a D-Bus session bus (run under dbus-run-session).";
        }
        else if (!Activatable())
        {
            Skip = "Needs a notification daemon the session bus can start (Debian: dunst or notification-daemon).";
        }
    }

    private static bool Activatable() =>
        Directory.Exists(ServiceFolder) && Directory.EnumerateFiles(ServiceFolder, "*.service")
            .Any(file => File.ReadLines(file).Any(line => line.Trim() == "Name=org.freedesktop.Notifications"));
}
