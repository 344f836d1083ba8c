using System.Globalization;

namespace Qv.Networking;

/// <summary>
/// A reply body as the log shows it: its secrets blanked, and, when it is long, only its start and its length,
/// so that one large player state does not fill the log file a player sends in.
/// </summary>
public static class ReplyLogText
{
    /// <summary>Enough for every reply but a player's full state; the rest of a body says little when read.</summary>
    public const int DefaultMaxCharacters = 4000;

    public static string Of(string? body, int maxCharacters = DefaultMaxCharacters)
    {
        if (string.IsNullOrEmpty(body))
        {
            return string.Empty;
        }

        if (body.Length <= maxCharacters)
        {
            return SecretRedactor.Redact(body);
        }

        // The start is blanked on its own: a secret cut off at the end is blanked to the end, so no part of it
        // stays, and the rest of the body is never scanned.
        var start = SecretRedactor.Redact(body[..Math.Max(0, maxCharacters)]);
        return start + "\u2026 (" + body.Length.ToString(CultureInfo.InvariantCulture) + " characters in all)";
    }
}
