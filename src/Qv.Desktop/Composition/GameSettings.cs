namespace Qv.Desktop.Composition;

/// <summary>
/// The program's settings, read from appsettings.json beside the program, then environment variables with the
/// prefix "QV_" ("QV_Server__BaseAddress"), then the command line ("--server", "--lang", or any key as
/// "--Section:Key value").
/// </summary>
public sealed class GameSettings
{
    /// <summary>The game server's base address; empty to play against the local server started in-process.</summary>
    public string ServerAddress { get; set; } = string.Empty;

    /// <summary>The largest reply body the client reads from the server, in bytes; a larger reply is refused and logged.</summary>
    public long MaxReplyBytes { get; set; } = Qv.Platform.HttpFormPoster.DefaultMaxBodyBytes;

    /// <summary>The 9-character key the Google login's "tokenId" is made from.</summary>
    public string ClientKey { get; set; } = string.Empty;

    /// <summary>The terms and conditions page; empty for the local server's "/statute".</summary>
    public string TermsAndConditionsAddress { get; set; } = string.Empty;

    /// <summary>The privacy policy page; empty for the local server's "/privacypolicy".</summary>
    public string PrivacyPolicyAddress { get; set; } = string.Empty;

    /// <summary>The Google sign-in's OpenID Connect authority; the local server's own provider replaces it when that server runs.</summary>
    public string SignInAuthority { get; set; } = "https://accounts.google.com";

    public string SignInClientId { get; set; } = string.Empty;

    /// <summary>The installed-app client secret some providers hand out; never logged.</summary>
    public string SignInClientSecret { get; set; } = string.Empty;

    /// <summary>The longest line or event the push stream may send, in bytes; a longer one drops the stream, which opens again later.</summary>
    public long PushMaxLineBytes { get; set; } = Qv.Desktop.Push.PushChannel.DefaultMaxLineBytes;

    /// <summary>How many push messages may wait for the frame, in count and in characters, and how many a frame handles.</summary>
    public Qv.Notifications.PushLimits PushLimits { get; set; } = new();

    /// <summary>How long a sign-in waits for the player in the browser before it gives up.</summary>
    public TimeSpan SignInWaitLimit { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>An optional push token the network manager sends first in every form.</summary>
    public string PushToken { get; set; } = string.Empty;

    /// <summary>"pl" or "en" (or a locale name) to override the system language.</summary>
    public string Language { get; set; } = string.Empty;

    /// <summary>Where the log file and the local server's data live; the OS user data folder by default.</summary>
    public string DataFolder { get; set; } = string.Empty;

    /// <summary>The size one file of the log may reach, in bytes, before it is set aside as qv.log.1.</summary>
    public long LogMaxFileBytes { get; set; } = FileLoggerProvider.DefaultMaxFileBytes;

    /// <summary>How many files of the log are kept (qv.log, qv.log.1, …).</summary>
    public int LogFiles { get; set; } = FileLoggerProvider.DefaultFiles;

    public bool UsesLocalServer => string.IsNullOrWhiteSpace(ServerAddress);
}
