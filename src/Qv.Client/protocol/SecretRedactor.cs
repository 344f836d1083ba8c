using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Qv.Networking;

/// <summary>
/// Blanks the value of every secret member in a reply body before it goes to the log: the "sessionId", and the
/// open transfer code's "Code", which is worth its diamonds to whoever reads it for an hour. It works on the text
/// itself, so it also covers bodies that are cut short or are not JSON at all: a key is recognised as the parser
/// would recognise it (any letter case, escapes decoded), and a value that runs to the end of the text is
/// blanked to the end.
/// </summary>
public static partial class SecretRedactor
{
    private static readonly string[] Keys = ["sessionId", "Code"];

    public static string Redact(string? body)
    {
        if (string.IsNullOrEmpty(body))
        {
            return string.Empty;
        }

        // The scan follows the strings of the text; a stray quote in a body that is not JSON can put it out of
        // step, so a second pass also blanks every literal secret key wherever it stands.
        return LiteralKey().Replace(ScanMembers(body), "${key}\"\"");
    }

    [GeneratedRegex(@"(?<key>""(?:sessionId|Code)""\s*:\s*)(?:""(?>[^""\\]|\\.)*(?:""|\\?\z)|[^\s,}\]""{\[]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline)]
    private static partial Regex LiteralKey();

    private static string ScanMembers(string body)
    {

        if (body.IndexOf('"') < 0)
        {
            return body;
        }

        StringBuilder? output = null;
        var copiedUpTo = 0;
        var i = 0;
        while (i < body.Length)
        {
            if (body[i] != '"')
            {
                i++;
                continue;
            }

            var keyEnd = FindStringEnd(body, i);
            if (keyEnd >= body.Length)
            {
                break;
            }

            var afterKey = SkipWhitespace(body, keyEnd + 1);
            if (afterKey >= body.Length || body[afterKey] != ':' || !IsSecretKey(body, i + 1, keyEnd))
            {
                i = keyEnd + 1;
                continue;
            }

            var valueStart = SkipWhitespace(body, afterKey + 1);
            var valueEnd = FindValueEnd(body, valueStart);
            if (valueEnd == valueStart)
            {
                i = valueStart;
                continue;
            }

            output ??= new StringBuilder(body.Length);
            output.Append(body, copiedUpTo, valueStart - copiedUpTo).Append("\"\"");
            copiedUpTo = valueEnd;
            i = valueEnd;
        }

        if (output is null)
        {
            return body;
        }

        output.Append(body, copiedUpTo, body.Length - copiedUpTo);
        return output.ToString();
    }

    // Index of the closing quote of the string that opens at `start`, or body.Length when it is not closed.
    private static int FindStringEnd(string body, int start)
    {
        var i = start + 1;
        while (i < body.Length)
        {
            var c = body[i];
            if (c == '\\')
            {
                i += 2;
                continue;
            }

            if (c == '"')
            {
                return i;
            }

            i++;
        }

        return body.Length;
    }

    // End (exclusive) of the value that starts at `start`: a whole string, or a bare word such as a number or
    // literal. An object or array is left alone: its own members are visited by the scan.
    private static int FindValueEnd(string body, int start)
    {
        if (start >= body.Length)
        {
            return start;
        }

        if (body[start] == '"')
        {
            var end = FindStringEnd(body, start);
            return end >= body.Length ? body.Length : end + 1;
        }

        if (body[start] is '{' or '[')
        {
            return start;
        }

        var i = start;
        while (i < body.Length && body[i] is not (',' or '}' or ']' or '"' or '{' or '[') && !char.IsWhiteSpace(body[i]))
        {
            i++;
        }

        return i;
    }

    private static int SkipWhitespace(string body, int i)
    {
        while (i < body.Length && char.IsWhiteSpace(body[i]))
        {
            i++;
        }

        return i;
    }

    private static bool IsSecretKey(string body, int start, int end)
    {
        foreach (var key in Keys)
        {
            if (IsKey(body, start, end, key))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsKey(string body, int start, int end, string key)
    {
        if (end - start == key.Length)
        {
            return string.Compare(body, start, key, 0, key.Length, StringComparison.OrdinalIgnoreCase) == 0;
        }

        // Written with escapes ("session\u0049d"): decode, as the parser would, and compare.
        if (end - start < key.Length || body.IndexOf('\\', start, end - start) < 0)
        {
            return false;
        }

        var decoded = Unescape(body, start, end);
        return decoded is not null && string.Equals(decoded, key, StringComparison.OrdinalIgnoreCase);
    }

    private static string? Unescape(string body, int start, int end)
    {
        var text = new StringBuilder(end - start);
        for (var i = start; i < end; i++)
        {
            var c = body[i];
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }

            if (++i >= end)
            {
                return null;
            }

            switch (body[i])
            {
                case 'u' when i + 4 < end:
                    if (!int.TryParse(body.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                    {
                        return null;
                    }

                    text.Append((char)code);
                    i += 4;
                    break;
                case '"' or '\\' or '/':
                    text.Append(body[i]);
                    break;
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 't': text.Append('\t'); break;
                default:
                    return null;
            }
        }

        return text.ToString();
    }
}
