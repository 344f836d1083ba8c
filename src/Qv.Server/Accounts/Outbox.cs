using Microsoft.Extensions.Logging;
using Qv.Files;

namespace Qv.Server.Accounts;

/// <summary>
/// The server's outgoing mail. There is no mail server on a player's machine, so each message is appended to
/// the outbox log in the data folder, where the player (or a test) reads it.
/// </summary>
internal sealed class Outbox(string path, ILogger<Outbox> logger)
{
    private readonly Lock _lock = new();

    public string Path { get; } = path;

    public void Send(string to, string subject, string body, DateTime now)
    {
        var entry = $"""
            ----
            Date: {now:O}
            To: {to}
            Subject: {subject}

            {body}

            """;
        lock (_lock)
        {
            // Reset links are secrets until used: the outbox is created readable by its owner only.
            OwnerOnly.CreateFolder(System.IO.Path.GetDirectoryName(Path)!);
            OwnerOnly.CreateFile(Path);
            File.AppendAllText(Path, entry);
        }

        logger.LogInformation("Outbox: a message to {To} was written to {Path}", to, Path);
    }
}
