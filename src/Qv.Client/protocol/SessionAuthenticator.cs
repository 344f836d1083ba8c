namespace Qv.Networking;

/// <summary>The session id rule: the server's ids are exactly 78 characters long; nothing else is checked.</summary>
public static class SessionAuthenticator
{
    public const int SessionIdLength = 78;

    public static bool ValidateSessionIDLength(string? sessionID) =>
        sessionID is not null && sessionID.Length == SessionIdLength;
}
