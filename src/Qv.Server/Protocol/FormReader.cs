using System.Buffers;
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
    private const int InitialBuffer = 4096;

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

    /// <summary>
    /// Reads at most one byte more than the limit, so a longer body shows without being read whole. The body and
    /// the fields' decoded bytes go into pooled buffers, so a command's form costs no buffer of its own; the body's
    /// is swapped for a larger one while the body goes on.
    /// </summary>
    private static async Task<FormContent> ReadUrlEncodedAsync(HttpRequest request, FormLimits limits)
    {
        var wanted = (int)Math.Min(Math.Min(limits.MaxBytes + 1L, Array.MaxLength), request.ContentLength + 1 ?? InitialBuffer);
        var buffer = ArrayPool<byte>.Shared.Rent(wanted);
        try
        {
            var length = 0;
            try
            {
                while (length <= limits.MaxBytes)
                {
                    if (length == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Min(limits.MaxBytes + 1L, Array.MaxLength), 2L * length));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        (buffer, larger) = (larger, buffer);
                        ArrayPool<byte>.Shared.Return(larger);
                    }

                    var read = await request.Body.ReadAsync(buffer.AsMemory(length, (int)Math.Min(buffer.Length, limits.MaxBytes + 1L) - length), request.HttpContext.RequestAborted);
                    if (read == 0)
                    {
                        break;
                    }

                    length += read;
                }
            }
            catch (Exception e) when (e is IOException or BadHttpRequestException)
            {
                return new FormContent(FormCollection.Empty, FormProblem.Malformed);
            }

            if (length > limits.MaxBytes)
            {
                return new FormContent(FormCollection.Empty, FormProblem.TooLarge);
            }

            var scratch = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                return Parse(buffer.AsSpan(0, length), scratch, limits);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads the fields of <paramref name="body"/>, decoding each into <paramref name="scratch"/>, which is at least as long.</summary>
    private static FormContent Parse(ReadOnlySpan<byte> body, Span<byte> scratch, FormLimits limits)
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
            var name = Decode(equals < 0 ? pair : pair[..equals], scratch);
            var value = Decode(equals < 0 ? [] : pair[(equals + 1)..], scratch[name.Length..]);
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
    private static string? Text(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Contains((byte)0))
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

    /// <summary>
    /// Undoes URL encoding ("+" for a blank, "%XX" for a byte) into <paramref name="bytes"/>, which is at least as long
    /// as <paramref name="encoded"/>; a "%" not followed by two hex digits stays as it is.
    /// </summary>
    private static ReadOnlySpan<byte> Decode(ReadOnlySpan<byte> encoded, Span<byte> bytes)
    {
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
