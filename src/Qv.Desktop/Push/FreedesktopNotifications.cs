using Microsoft.Extensions.Logging;
using Qv.Logging;
using Qv.Platform;
using Tmds.DBus.Protocol;

namespace Qv.Desktop.Push;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus. The bus is reached
/// at the first notification; where no bus or no service answers, that is said once in the log and nothing more
/// is tried, so a desktop without notifications costs one line.
/// </summary>
public sealed class FreedesktopNotifications(ILoggerFactory loggers, string? busAddress = null) : ISystemNotifications, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string ApplicationName = "Qv";

    // How long a notification stays, in milliseconds; -1 would leave it to the service.
    private const int ExpiresAfter = 8000;

    private readonly ILogger _logger = loggers.For<FreedesktopNotifications>();
    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;
    private bool _unavailable;

    public async Task ShowAsync(string title, string body) => await NotifyAsync(title, body).ConfigureAwait(false);

    /// <summary>Shows a notification and returns the number the service gave it; 0 when none was shown.</summary>
    internal async Task<uint> NotifyAsync(string title, string body)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_unavailable)
            {
                return 0;
            }

            try
            {
                var connection = await ConnectAsync().ConfigureAwait(false);
                return await connection.CallMethodAsync(CreateNotify(connection, title, body), static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
            }
            catch (Exception exception)
            {
                _unavailable = true;
                _logger.Info("[FreedesktopNotifications] No desktop notification service answers: " + FailureCause.Describe(exception));
                return 0;
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (_connection is not null)
        {
            return _connection;
        }

        var address = busAddress ?? DBusAddress.Session ?? throw new InvalidOperationException("there is no session bus");
        var connection = new DBusConnection(address);
        await connection.ConnectAsync().ConfigureAwait(false);
        _connection = connection;
        return connection;
    }

    private static MessageBuffer CreateNotify(DBusConnection connection, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(ApplicationName);
        writer.WriteUInt32(0);
        writer.WriteString(string.Empty);
        writer.WriteString(title);
        writer.WriteString(Markup(body));
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ExpiresAfter);
        return writer.CreateMessage();
    }

    /// <summary>
    /// Services may read the body as markup, so its three markup characters are escaped; nothing else is, since
    /// a service without markup would show any other entity (a Polish letter's) as written.
    /// </summary>
    private static string Markup(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    public void Dispose()
    {
        _connection?.Dispose();
        _gate.Dispose();
    }
}
