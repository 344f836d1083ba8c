using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Qv.Desktop.Tests.Platform;

/// <summary>A session bus of a test's own (dbus-daemon with the session configuration, so the usual activatable services are known), ended with the test.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly List<Process> _services = [];
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-bus-").FullName;

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus Start()
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true };

        // What the bus starts (a keyring's unlock prompter) finds no display, so a prompt is dismissed at once.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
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

    /// <summary>Starts a GNOME keyring of its own on this bus, its login keyring unlocked, and waits until it answers.</summary>
    public void StartKeyring()
    {
        var start = new ProcessStartInfo("gnome-keyring-daemon") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "--foreground", "--unlock", "--components=secrets" })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        start.Environment["XDG_DATA_HOME"] = _folder;
        start.Environment.Remove("DISPLAY");
        var keyring = Process.Start(start)!;
        _services.Add(keyring);
        keyring.StandardInput.Write("qv-test-keyring");
        keyring.StandardInput.Close();
        var clock = Stopwatch.StartNew();
        while (!HasOwner("org.freedesktop.secrets"))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10) || keyring.HasExited)
            {
                throw new InvalidOperationException("The keyring did not come up on the private bus.");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Locks the login keyring, as the desktop does after a while or when the screen locks.</summary>
    public void LockKeyring()
    {
        using var connection = new DBusConnection(Address);
        connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.secrets", path: "/org/freedesktop/secrets", @interface: "org.freedesktop.Secret.Service", member: "Lock", signature: "ao");
        writer.WriteArray(new ObjectPath[] { new("/org/freedesktop/secrets/collection/login") });
        connection.CallMethodAsync(writer.CreateMessage()).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        foreach (var service in _services)
        {
            if (!service.HasExited)
            {
                service.Kill();
                service.WaitForExit();
            }

            service.Dispose();
        }

        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            _daemon.WaitForExit();
        }

        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
