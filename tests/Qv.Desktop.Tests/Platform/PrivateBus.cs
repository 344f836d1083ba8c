using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Qv.Desktop.Tests.Platform;

/// <summary>A session bus of a test's own (dbus-daemon with the session configuration, so the usual activatable services are known), ended with the test.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus Start()
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:tmpdir=" + Path.GetTempPath() })
        {
            start.ArgumentList.Add(argument);
        }

        var daemon = Process.Start(start)!;
        var address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
        return new PrivateBus(daemon, address.Trim());
    }

    /// <summary>Whether a process owns the name on this bus (asked without starting anything).</summary>
    public bool HasOwner(string name)
    {
        using var connection = new DBusConnection(Address);
        connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus", member: "NameHasOwner", signature: "s");
        writer.WriteString(name);
        return connection.CallMethodAsync(writer.CreateMessage(), static (message, _) => message.GetBodyReader().ReadBool()).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            _daemon.WaitForExit();
        }

        _daemon.Dispose();
    }
}
