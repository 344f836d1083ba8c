namespace Qv.Platform;

/// <summary>
/// The desktop's own notifications (the freedesktop service, the platform's centre): shown beside the game while
/// its window is not focused. A form with no service answering says so once in the log and shows nothing.
/// </summary>
public interface ISystemNotifications
{
    /// <summary>Shows one notification; never fails, a failure is logged.</summary>
    Task ShowAsync(string title, string body);
}
