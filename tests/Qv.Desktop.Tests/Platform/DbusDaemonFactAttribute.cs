namespace Qv.Desktop.Tests.Platform;

/// <summary>A fact that needs dbus-daemon and GNOME Keyring (its activatable Secret Service); skipped, with the reason, without them.</summary>
public sealed class DbusDaemonFactAttribute : FactAttribute
{
    public DbusDaemonFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "The session bus is a Linux desktop service.";
        }
        else if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            Skip = "dbus-daemon is not installed (Debian package dbus-daemon).";
        }
        else if (!File.Exists("/usr/share/dbus-1/services/org.freedesktop.secrets.service"))
        {
            Skip = "No activatable Secret Service is installed (Debian package gnome-keyring).";
        }
    }
}
