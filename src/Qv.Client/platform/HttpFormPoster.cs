using System.Net;
using System.Text;

namespace Qv.Platform;

/// <summary>
/// Posts URL-encoded UTF-8 forms with <see cref="HttpClient"/> and reports how each post ended. It never throws:
/// every failure becomes an outcome. No time-out is set; the post lasts as long as the HTTP stack lets it.
/// Redirects are not followed: a 307 would resend the password to wherever it points, unchecked. A body larger
/// than <see cref="MaxBodyBytes"/> is not read into memory: the post ends as an unreadable body. Bodies are read
/// into buffers of the poster's <see cref="ReplyBufferPool"/>; an outcome holding one hands it back when disposed.
/// </summary>
public sealed class HttpFormPoster : IDisposable
{
    /// <summary>The default largest reply body read: far above a big player's state, far below what hurts.</summary>
    public const long DefaultMaxBodyBytes = 16 * 1024 * 1024;

    private const int FirstChunkBytes = 16 * 1024;

    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly ReplyBufferPool _buffers = new();

    public HttpFormPoster()
        : this(new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan }, ownsClient: true)
    {
    }

    public HttpFormPoster(HttpClient client, bool ownsClient = false)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _ownsClient = ownsClient;
    }

    /// <summary>The largest reply body, in bytes, that a post reads; a larger one is refused unread.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>The text as an absolute http or https address, the only kind a form is posted to; null otherwise.</summary>
    public static Uri? HttpAddress(string? text) =>
        Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? address
            : null;

    /// <summary>
    /// Whether a form that carries a password may go to <paramref name="address"/>: https anywhere, plain http
    /// only to a loopback host (127.0.0.0/8, ::1, "localhost").
    /// </summary>
    public static bool IsAllowedAddress(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri)
        {
            return false;
        }

        if (address.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        return address.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(address);
    }

    private static bool IsLoopbackHost(Uri address)
    {
        if (address.IsLoopback && address.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
        {
            return true;
        }

        var host = address.IdnHost.TrimEnd('.');
        return string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>
    /// Posts <paramref name="fields"/> in their order as an HTML form to <paramref name="address"/>. The answer and
    /// its body are read on the thread pool, whatever thread the post was begun on, so a large body never waits
    /// for the frames of a frame loop that began it.
    /// </summary>
    public async Task<HttpFormOutcome> PostFormAsync(Uri address, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(fields);
        if (!IsAllowedAddress(address))
        {
            return new HttpFormOutcome(HttpFormOutcomeKind.NoConnection, 0, string.Empty, "address refused: plain http is allowed only to a loopback host");
        }

        using var content = new FormUrlEncodedContent(fields);
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = content };
        HttpResponseMessage response;
        try
        {
            response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return new HttpFormOutcome(HttpFormOutcomeKind.NoConnection, 0, string.Empty, FailureCause.Describe(exception));
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            var kind = status >= 400 ? HttpFormOutcomeKind.ErrorStatus : HttpFormOutcomeKind.Success;
            var reason = status >= 400 ? "HTTP status " + status : null;
            try
            {
                return await ReadBodyAsync(response.Content, MaxBodyBytes, kind, status, reason, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or DecoderFallbackException or InvalidOperationException)
            {
                return new HttpFormOutcome(HttpFormOutcomeKind.UnreadableBody, status, string.Empty, FailureCause.Describe(exception));
            }
            catch (ReplyTooLargeException tooLarge)
            {
                return new HttpFormOutcome(HttpFormOutcomeKind.UnreadableBody, status, string.Empty, tooLarge.Message);
            }
        }
    }

    // Replies are UTF-8 JSON and stay bytes, in a buffer lent by the pool until the outcome is disposed; a charset
    // the response names is honoured (its body becomes text and the buffer goes back at once), an unknown one makes
    // the body unreadable. Bytes that are not valid UTF-8 are read as text, each invalid sequence a replacement
    // character, so that the log line and the reader see the same text of a broken body.
    private async Task<HttpFormOutcome> ReadBodyAsync(HttpContent content, long maxBytes, HttpFormOutcomeKind kind, int status, string? reason, CancellationToken cancellationToken)
    {
        var (buffer, filled) = await ReadBytesAsync(content, maxBytes, cancellationToken).ConfigureAwait(false);
        var lent = true;
        try
        {
            var charset = content.Headers.ContentType?.CharSet?.Trim('"');
            Encoding encoding;
            try
            {
                encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                throw new InvalidOperationException("unknown charset in the reply");
            }

            // Strip a byte order mark the way the default reader would.
            ReadOnlyMemory<byte> bytes = buffer.AsMemory(0, filled);
            var preamble = encoding.GetPreamble();
            if (preamble.Length > 0 && bytes.Span.StartsWith(preamble))
            {
                bytes = bytes[preamble.Length..];
            }

            if (encoding.CodePage == Encoding.UTF8.CodePage && System.Text.Unicode.Utf8.IsValid(bytes.Span))
            {
                lent = false;
                return new HttpFormOutcome(kind, status, bytes, buffer, _buffers, reason);
            }

            return new HttpFormOutcome(kind, status, encoding.GetString(bytes.Span), reason);
        }
        finally
        {
            if (lent)
            {
                _buffers.Return(buffer);
            }
        }
    }

    // A declared length above the limit is refused before a byte is read; a body without one (chunked) is read
    // only up to the limit, so a hostile or broken server cannot fill the memory. A declared length sizes the
    // buffer at once, with one byte to spare to see the end without a copy, so a large state is read into one
    // buffer. The buffer comes from the pool and, unless the bytes are returned in it, goes back to it.
    private async Task<(byte[] Buffer, int Filled)> ReadBytesAsync(HttpContent content, long maxBytes, CancellationToken cancellationToken)
    {
        var declared = content.Headers.ContentLength;
        if (declared > maxBytes)
        {
            throw new ReplyTooLargeException(declared, maxBytes);
        }

        var buffer = _buffers.Rent(declared is { } length ? (int)Math.Min(length + 1, Array.MaxLength) : FirstChunkBytes);
        try
        {
            var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            await using var disposing = stream.ConfigureAwait(false);
            var filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    buffer = Grow(buffer, maxBytes);
                }

                var read = await stream.ReadAsync(buffer.AsMemory(filled), cancellationToken).ConfigureAwait(false);
                if (read == 0)
                {
                    return (buffer, filled);
                }

                filled += read;
                if (filled > maxBytes)
                {
                    throw new ReplyTooLargeException(null, maxBytes);
                }
            }
        }
        catch
        {
            _buffers.Return(buffer);
            throw;
        }
    }

    // Room for one byte beyond the limit at most, so that a body over it is seen without reading further. The
    // smaller buffer goes back to the pool, which keeps the larger of what it is given.
    private byte[] Grow(byte[] buffer, long maxBytes)
    {
        var larger = _buffers.Rent((int)Math.Min(Math.Min(Math.Max(buffer.Length * 2L, FirstChunkBytes), maxBytes + 1), Array.MaxLength));
        buffer.CopyTo(larger, 0);
        _buffers.Return(buffer);
        return larger;
    }

    public void Dispose()
    {
        _buffers.Clear();
        if (_ownsClient)
        {
            _client.Dispose();
        }
    }
}
