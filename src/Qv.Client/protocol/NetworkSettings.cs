namespace Qv.Networking;

/// <summary>The exchange's settings.</summary>
public sealed record NetworkSettings
{
    /// <summary>
    /// Scheme, host and the path up to the command part, e.g. "https://game.example/api/". Plain http is
    /// accepted only for a loopback host, because every login form carries the password.
    /// </summary>
    public string? BaseAddress { get; init; }

    /// <summary>
    /// The base address when it is known only later (a server of this program's own that is still starting); it
    /// replaces <see cref="BaseAddress"/>. Until it is known, exchanges wait for it and then go out in the order they
    /// were started; a failed start counts as no address, with its own message.
    /// </summary>
    public Task<string?>? PendingBaseAddress { get; init; }

    /// <summary>An optional push token sent first in every form; empty by default.</summary>
    public string? FirebaseToken { get; init; }

    /// <summary>The largest reply body read, in bytes; a larger reply fails like an unreadable one, with a log line.</summary>
    public long MaxReplyBytes { get; init; } = Qv.Platform.HttpFormPoster.DefaultMaxBodyBytes;

    /// <summary>How much of a reply body a log line shows; a longer body shows its start and its length.</summary>
    public int MaxLoggedBodyCharacters { get; init; } = ReplyLogText.DefaultMaxCharacters;
}
