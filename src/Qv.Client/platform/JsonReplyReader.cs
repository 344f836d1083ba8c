using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Qv.Game.Models;

namespace Qv.Platform;

/// <summary>Turns the text of a server reply into its records.</summary>
public static class JsonReplyReader
{
    /// <summary>
    /// Reads <paramref name="text"/> as one reply. Fails, with a reason fit for the log, when the text is not a
    /// JSON object or a member holds a value of the wrong kind: null, or a text that is no number (or no date), in
    /// a number, flag or date member, or a number beyond its member's range.
    /// The reason names the member's path, never its value.
    /// </summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out RequestResult? result, [NotNullWhen(false)] out string? error)
    {
        result = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty body";
            return false;
        }

        try
        {
            result = JsonSerializer.Deserialize(text, JsonReplyContext.Default.RequestResult);
        }
        catch (JsonException exception)
        {
            error = Describe(exception);
            return false;
        }
        catch (Exception exception) when (exception is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            error = exception.GetType().Name;
            return false;
        }

        if (result is null)
        {
            error = "the body is JSON null";
            return false;
        }

        error = null;
        return true;
    }

    // JsonException's own message may quote part of the input; keep only where it went wrong.
    private static string Describe(JsonException exception) =>
        $"invalid JSON at path {exception.Path ?? "$"}, line {exception.LineNumber ?? 0}, byte {exception.BytePositionInLine ?? 0}";
}
