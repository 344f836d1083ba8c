namespace Qv.Networking;

/// <summary>The exchange's settings.</summary>
public sealed record NetworkSettings
{
    /// <summary>
    /// Scheme, host and the path up to the command part, e.g. "https://game.example/api/". Plain http is
    /// accepted only for a loopback host, because every login form carries the password.
    /// </summary>
    public string? BaseAddress { get; init; }

    /// <summary>An optional push token sent first in every form; empty by default.</summary>
    public string? FirebaseToken { get; init; }
}
