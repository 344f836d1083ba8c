using System.Buffers;
using System.Globalization;
using System.Text;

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
        return Shortened(body[..Math.Max(0, maxCharacters)], body.Length);
    }

    /// <summary>
    /// The same line for a body held as UTF-8 bytes: only its start is decoded, and its length is counted in the
    /// characters the text would have, so the line reads as <see cref="Of(string?, int)"/> writes it.
    /// </summary>
    public static string Of(ReadOnlySpan<byte> utf8, int maxCharacters = DefaultMaxCharacters)
    {
        if (utf8.IsEmpty)
        {
            return string.Empty;
        }

        var length = Encoding.UTF8.GetCharCount(utf8);
        if (length <= maxCharacters)
        {
            return SecretRedactor.Redact(Encoding.UTF8.GetString(utf8));
        }

        // One character more than is kept, so that a pair of surrogates across the cut is decoded whole and then
        // cut where the text would be cut.
        var keep = Math.Max(0, maxCharacters);
        if (keep == 0)
        {
            return Shortened(string.Empty, length);
        }

        var chars = ArrayPool<char>.Shared.Rent(keep + 1);
        try
        {
            Encoding.UTF8.GetDecoder().Convert(utf8, chars.AsSpan(0, keep + 1), flush: false, out _, out _, out _);
            return Shortened(new string(chars, 0, keep), length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    private static string Shortened(string start, int length) =>
        SecretRedactor.Redact(start) + "\u2026 (" + length.ToString(CultureInfo.InvariantCulture) + " characters in all)";
}
