namespace Qv.Notifications;

/// <summary>
/// The platform's push messaging service as the game uses it: a dependency check, the permission to notify, the
/// device's registration token and an event for the data messages that arrive. The event may be raised on any
/// thread; <see cref="NotificationManager"/> hands each message to the frame thread.
/// </summary>
public interface IMessagingService
{
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Checks, and where it can mends, what the service needs on this device; completes off the frame thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The service's application instance, once its dependencies are available.</summary>
    object DefaultInstance { get; }

    Task RequestPermissionAsync();

    /// <summary>Fetches the device's registration token; a failure faults the task.</summary>
    Task<string> GetTokenAsync();

    /// <summary>
    /// Raised, on any thread, when the service's connection to its server has opened (true) or an attempt to
    /// reach it has failed or the connection was cut (false). A service without a connection of its own never
    /// raises it.
    /// </summary>
    event EventHandler<bool>? ConnectionChanged
    {
        add { }
        remove { }
    }
}
