namespace Qv.Notifications;

/// <summary>The push message handler.</summary>
public sealed class NotificationManager
{
    /// <summary>
    /// The current push registration token; null until one has arrived. Logins and registrations send it, as an
    /// empty text while it is null.
    /// </summary>
    public static string? FirebaseToken { get; set; }

    /// <summary>The token as a form field carries it: empty text while none has arrived.</summary>
    internal static string CurrentTokenText => FirebaseToken ?? string.Empty;
}
