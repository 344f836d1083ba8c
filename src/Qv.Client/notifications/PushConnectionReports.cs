using Qv.Networking;
using Qv.Toolkit;

namespace Qv.Notifications;

/// <summary>The push service's reports of its stream, handed to the server connection on the frame thread.</summary>
public static class PushConnectionReports
{
    /// <summary>From now on each opened or failed push stream counts as an attempt to reach the server.</summary>
    public static void Follow(IMessagingService messaging, ServerConnection connection, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(messaging);
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(scene);
        messaging.ConnectionChanged += (_, connected) => scene.Post(() => connection.Report(connected));
    }
}
