using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Qv.Server.Protocol;

/// <summary>
/// Reads a request's form within <see cref="FormLimits"/>. URL-encoded bodies are decoded here, strictly: bytes
/// that are not UTF-8 would otherwise become U+FFFD and let different byte strings name one account. Multipart
/// bodies go through the framework's reader with the same limits. A form that breaks a rule is reported, not
/// thrown, so that every caller can answer it with a message.
/// </summary>
internal static class FormReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async Task<FormContent> ReadAsync(HttpRequest request, FormLimits limits)
    {
        if (!request.HasFormContentType)
        {
            return new FormContent(FormCollection.Empty, null);
        }

        if (request.ContentLength > limits.MaxBytes)
        {
            return new FormContent(FormCollection.Empty, FormProblem.TooLarge);
        }

        var contentType = request.ContentType ?? "";
        return contentType.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase)
            ? await ReadMultipartAsync(request, limits)
            : await ReadUrlEncodedAsync(request, limits);
    }

    private static async Task<FormContent> ReadUrlEncodedAsync(HttpRequest request, FormLimits limits)
    {
        byte[] body;
        try
        {
            body = await ReadBodyAsync(request.Body, limits.MaxBytes, request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException)
        {
            return new FormContent(FormCollection.Empty, FormProblem.Malformed);
        }

        if (body.Length > limits.MaxBytes)
        {
            return new FormContent(FormCollection.Empty, FormProblem.TooLarge);
        }

        return Parse(body, limits);
    }

    /// <summary>Reads at most one byte more than <paramref name="limit"/>, so a longer body shows without being read whole.</summary>
    private static async Task<byte[]> ReadBodyAsync(Stream body, int limit, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length <= limit && (read = await body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static FormContent Parse(ReadOnlySpan<byte> body, FormLimits limits)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        FormProblem? problem = null;
        var count = 0;
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            if (pair.IsEmpty)
            {
                continue;
            }

            if (++count > limits.MaxFields)
            {
                problem ??= FormProblem.TooLarge;
                break;
            }

            var equals = pair.IndexOf((byte)'=');
            var name = Decode(equals < 0 ? pair : pair[..equals]);
            var value = Decode(equals < 0 ? [] : pair[(equals + 1)..]);
            if (name.Length > limits.MaxNameBytes || value.Length > limits.MaxValueBytes)
            {
                problem ??= FormProblem.TooLarge;
                continue;
            }

            if (Text(name) is not { } nameText || Text(value) is not { } valueText)
            {
                problem ??= FormProblem.InvalidText;
                continue;
            }

            fields[nameText] = StringValues.Concat(fields.TryGetValue(nameText, out var earlier) ? earlier : StringValues.Empty, valueText);
        }

        return new FormContent(new FormCollection(fields), problem);
    }

    private static async Task<FormContent> ReadMultipartAsync(HttpRequest request, FormLimits limits)
    {
        var options = new FormOptions
        {
            ValueCountLimit = limits.MaxFields,
            KeyLengthLimit = limits.MaxNameBytes,
            ValueLengthLimit = limits.MaxValueBytes,
            MultipartBodyLengthLimit = limits.MaxBytes,
            BufferBodyLengthLimit = limits.MaxBytes,
        };
        IFormCollection form;
        try
        {
            form = await new FormFeature(request, options).ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return new FormContent(FormCollection.Empty, FormProblem.Malformed);
        }

        // The framework has already decoded the parts, turning bytes that were not UTF-8 into U+FFFD.
        var invalid = form.Any(field => IsInvalid(field.Key) || field.Value.Any(v => v is null || IsInvalid(v)));
        return new FormContent(form, invalid ? FormProblem.InvalidText : null);
    }

    private static bool IsInvalid(string text) => text.Contains('\0', StringComparison.Ordinal) || text.Contains('\uFFFD', StringComparison.Ordinal);

    /// <summary>The text of decoded bytes; null when they are not UTF-8 or hold a NUL.</summary>
    private static string? Text(byte[] bytes)
    {
        if (Array.IndexOf(bytes, (byte)0) >= 0)
        {
            return null;
        }

        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Undoes URL encoding ("+" for a blank, "%XX" for a byte); a "%" not followed by two hex digits stays as it is.</summary>
    private static byte[] Decode(ReadOnlySpan<byte> encoded)
    {
        var bytes = new byte[encoded.Length];
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            else if (b == (byte)'%' && i + 2 < encoded.Length && HexValue(encoded[i + 1]) is { } high && HexValue(encoded[i + 2]) is { } low)
            {
                b = (byte)((high << 4) | low);
                i += 2;
            }

            bytes[length++] = b;
        }

        return bytes[..length];
    }

    private static int? HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => null,
    };
}
