using Microsoft.Extensions.Logging;

namespace Qv.Server;

/// <summary>Settings of one local game server.</summary>
public sealed class LocalServerOptions
{
    /// <summary>SQLite database file; null keeps an in-memory database for the server's lifetime.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// Where the data is kept: "sqlite" (the default: <see cref="DatabasePath"/>, one server) or "postgres" (the
    /// database of <see cref="StorageConnectionString"/>, which several server instances may share).
    /// </summary>
    public string StorageProvider { get; set; } = "sqlite";

    /// <summary>The PostgreSQL connection string (Npgsql's form) when <see cref="StorageProvider"/> is "postgres".</summary>
    public string? StorageConnectionString { get; set; }

    /// <summary>
    /// A secret (setting <c>SignIn:KeyProtection</c>) that seals the sign-in provider's signing key where a shared
    /// PostgreSQL database keeps it; without it the database keeps the key as its PEM. Not used on SQLite, where the
    /// key is only the data folder's owner-only file.
    /// </summary>
    public string? SignInKeyProtection { get; set; }

    /// <summary>Loopback port to listen on; 0 takes any free port.</summary>
    public int Port { get; set; }

    /// <summary>
    /// Explicit listen addresses (";"-separated, as ASP.NET's --urls). When set they replace the loopback
    /// binding of <see cref="Port"/>; only set this to be reachable from elsewhere.
    /// </summary>
    public string? Urls { get; set; }

    /// <summary>The game clock; every rule reads the time from here.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>The 9-character key that the client hashes into "tokenId" for the Google login.</summary>
    public string ClientKey { get; set; } = "qvdesktop";

    /// <summary>Client id of the desktop client at the development sign-in provider (the identity token's audience).</summary>
    public string OidcClientId { get; set; } = "qv-desktop";

    /// <summary>Folder of the signing key and the outbox log; null is the user data folder ("Qv" under local application data).</summary>
    public string? DataFolder { get; set; }

    /// <summary>Where the server's log goes; null logs nothing.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>
    /// The least level logged. At Information (the default) the log holds one line a command and what goes
    /// wrong; the web framework's own lines for every request (six of them) come in only at Debug and below.
    /// </summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>The least level of the web framework's own categories: its per-request lines only when asked for.</summary>
    internal LogLevel FrameworkLogLevel => LogLevel <= LogLevel.Debug ? LogLevel : (LogLevel)Math.Max((int)LogLevel, (int)LogLevel.Warning);

    /// <summary>
    /// How long a stop waits for requests under way before it ends them; null waits as long as the web host's
    /// own stop does (30 s). A program that stops the server on its way out, whose own requests no longer matter,
    /// gives <see cref="TimeSpan.Zero"/>. A command's write is never cut short: the database closes after it.
    /// </summary>
    public TimeSpan? StopGrace { get; set; }

    /// <summary>A session ends after this long without a command.</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromMinutes(60);

    /// <summary>
    /// How long a refresh credential of the development sign-in provider lasts unused; each use hands out a new one
    /// and ends the old.
    /// </summary>
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Login attempts (both kinds) accepted per client address and minute.</summary>
    public int LoginAttemptsPerMinute { get; set; } = 30;

    /// <summary>Password recovery requests accepted per client address and minute.</summary>
    public int RecoveryAttemptsPerMinute { get; set; } = 10;

    /// <summary>Registrations accepted per client address and minute.</summary>
    public int RegistrationsPerMinute { get; set; } = 10;

    /// <summary>Transfer-code confirmations (both steps) accepted per session and minute.</summary>
    public int CodeConfirmationsPerSessionPerMinute { get; set; } = 10;

    /// <summary>Transfer-code confirmations (both steps) accepted per client address and minute.</summary>
    public int CodeConfirmationsPerAddressPerMinute { get; set; } = 30;

    /// <summary>
    /// The address that password reset links start with (the part before "/reset-password"); null is the
    /// server's own address. Never taken from the request, whose Host header the sender chooses.
    /// </summary>
    public string? ResetLinkBaseAddress { get; set; }

    /// <summary>Push tokens handed out (<c>push/register</c>) per client address and minute; a client registers once a run.</summary>
    public int PushRegistrationsPerMinute { get; set; } = 10;

    /// <summary>
    /// Push streams open at once, over all tokens; a stream beyond is answered 503 with Retry-After. A token has one
    /// stream at a time: a new stream of a token closes the one before, so a reconnecting client is never counted twice.
    /// </summary>
    public int MaxPushStreams { get; set; } = 1_000;

    /// <summary>
    /// Connections held at once; one more is closed as it comes, and the server goes on with those it holds. 0 is
    /// three quarters of the process's open-file limit where the system tells it (Linux), else no bound: each
    /// connection is an open file, and at the limit the runtime ends the process.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>
    /// How long a push stream stays quiet before it carries a comment line: a write is how the server learns that a
    /// client has gone, so a vanished client's stream ends within about twice this.
    /// </summary>
    public TimeSpan PushKeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The most members one organisation reply lists: the nearest levels of the organisation, whole, and of the
    /// level where the bound falls its first members. Keeps every reply well within what a client reads (16 MiB).
    /// </summary>
    public int MaxOrganisationMembers { get; set; } = 120_000;

    /// <summary>The largest request form read, in bytes; a longer one is refused unread.</summary>
    public int MaxFormBytes { get; set; } = 64 * 1024;

    /// <summary>The most fields one form may have.</summary>
    public int MaxFormFields { get; set; } = 64;

    /// <summary>The longest field name, in bytes.</summary>
    public int MaxFieldNameBytes { get; set; } = 256;

    /// <summary>The longest field value, in bytes.</summary>
    public int MaxFieldValueBytes { get; set; } = 16 * 1024;

    internal Storage.StorageEngine ResolveStorageEngine() => StorageProvider.Trim().ToLowerInvariant() switch
    {
        "sqlite" or "" => Storage.StorageEngine.Sqlite,
        "postgres" or "postgresql" => Storage.StorageEngine.Postgres,
        _ => throw new Storage.StorageException($"Storage:Provider is '{StorageProvider}'; it is sqlite or postgres."),
    };

    internal long? ResolveMaxConnections() => MaxConnections > 0 ? MaxConnections : Hosting.OpenFileLimit.Read() * 3 / 4;

    internal string ResolveDataFolder() =>
        DataFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Qv");
}
