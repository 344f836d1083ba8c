using System.Net;
using System.Text;

namespace Qv.Platform;

/// <summary>
/// Posts URL-encoded UTF-8 forms with <see cref="HttpClient"/> and reports how each post ended. It never throws:
/// every failure becomes an outcome. No time-out is set; the post lasts as long as the HTTP stack lets it.
/// Redirects are not followed: a 307 would resend the password to wherever it points, unchecked. A body larger
/// than <see cref="MaxBodyBytes"/> is not read into memory: the post ends as an unreadable body.
/// </summary>
public sealed class HttpFormPoster : IDisposable
{
    /// <summary>The default largest reply body read: far above a big player's state, far below what hurts.</summary>
    public const long DefaultMaxBodyBytes = 16 * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly bool _ownsClient;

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

    /// <summary>Posts <paramref name="fields"/> in their order as an HTML form to <paramref name="address"/>.</summary>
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
            response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return new HttpFormOutcome(HttpFormOutcomeKind.NoConnection, 0, string.Empty, FailureCause.Describe(exception));
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            string body;
            try
            {
                body = await ReadBodyAsync(response.Content, MaxBodyBytes, cancellationToken);
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or DecoderFallbackException or InvalidOperationException)
            {
                return new HttpFormOutcome(HttpFormOutcomeKind.UnreadableBody, status, string.Empty, FailureCause.Describe(exception));
            }
            catch (ReplyTooLargeException tooLarge)
            {
                return new HttpFormOutcome(HttpFormOutcomeKind.UnreadableBody, status, string.Empty, tooLarge.Message);
            }

            if (status >= 400)
            {
                return new HttpFormOutcome(HttpFormOutcomeKind.ErrorStatus, status, body, "HTTP status " + status);
            }

            return new HttpFormOutcome(HttpFormOutcomeKind.Success, status, body, null);
        }
    }

    // Replies are UTF-8 JSON; a charset the response names is honoured, an unknown one makes the body unreadable.
    private static async Task<string> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken cancellationToken)
    {
        var bytes = await ReadBytesAsync(content, maxBytes, cancellationToken);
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
        var preamble = encoding.GetPreamble();
        var start = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, start, bytes.Length - start);
    }

    // A declared length above the limit is refused before a byte is read; a body without one (chunked) is read
    // only up to the limit, so a hostile or broken server cannot fill the memory.
    private static async Task<byte[]> ReadBytesAsync(HttpContent content, long maxBytes, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength is { } declared && declared > maxBytes)
        {
            throw new ReplyTooLargeException(declared, maxBytes);
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw new ReplyTooLargeException(null, maxBytes);
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    public void Dispose()
    {
        if (_ownsClient)
        {
            _client.Dispose();
        }
    }
}
