namespace Qv.Networking;

/// <summary>
/// Whether the game server can be reached, as the last attempt to reach it said: an exchange that got no answer,
/// or a push stream that could not be opened or was cut, make it unreachable; the next exchange that is answered
/// or push stream that opens makes it reachable again. Only the connection indicator shows it; nothing else of the
/// game depends on it. Read and written on the frame thread (the push side's reports come through
/// <see cref="Qv.Notifications.PushConnectionReports"/>).
/// </summary>
public sealed class ServerConnection
{
    /// <summary>True from a failed attempt to reach the server until the next successful one.</summary>
    public bool IsUnreachable { get; private set; }

    /// <summary>An attempt to reach the server has ended: <paramref name="reached"/> when the server answered.</summary>
    public void Report(bool reached) => IsUnreachable = !reached;
}
