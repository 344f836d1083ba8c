using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qv.Desktop.SignIn;

/// <summary>
/// The redirect target of one sign-in: a listener on a free port of 127.0.0.1 that waits for the browser to
/// come back from the provider with the reply's query parameters, answers it with a small page and stops.
/// Connections are served side by side, so a browser's idle speculative connection cannot hold up the real one.
/// </summary>
internal sealed class LoopbackRedirectListener : IDisposable
{
    private const int MaxRequestHead = 16 * 1024;
    private static readonly TimeSpan ConnectionPatience = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly byte[] _page;
    private int _stopped;

    private LoopbackRedirectListener(TcpListener listener, string page)
    {
        _listener = listener;
        _page = Encoding.UTF8.GetBytes(page);
        RedirectUri = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>The address given to the provider as redirect_uri, ending in "/".</summary>
    public string RedirectUri { get; }

    /// <summary>Listens on a port the system picks, so no other program's port is taken.</summary>
    public static LoopbackRedirectListener Start(string page)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackRedirectListener(listener, page);
    }

    /// <summary>
    /// The query parameters of the first request to "/" that carries a sign-in reply (a code, an error or a state);
    /// the listener stops once it has one, or when the wait is cancelled.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitForReplyAsync(CancellationToken cancellationToken)
    {
        var reply = new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var accepting = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var loop = AcceptAsync(reply, accepting.Token);
        try
        {
            return await reply.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await accepting.CancelAsync().ConfigureAwait(false);
            Dispose();
            await loop.ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            _listener.Stop();
        }
    }

    private async Task AcceptAsync(TaskCompletionSource<IReadOnlyDictionary<string, string>> reply, CancellationToken cancellationToken)
    {
        try
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
                _ = ServeAsync(client, reply);
            }
        }
        catch (Exception) when (cancellationToken.IsCancellationRequested)
        {
            // Stopped on purpose.
        }
        catch (Exception exception)
        {
            reply.TrySetException(exception);
        }
    }

    private async Task ServeAsync(TcpClient client, TaskCompletionSource<IReadOnlyDictionary<string, string>> reply)
    {
        IReadOnlyDictionary<string, string>? parameters = null;
        using (client)
        {
            try
            {
                using var patience = new CancellationTokenSource(ConnectionPatience);
                var stream = client.GetStream();
                var target = await ReadRequestTargetAsync(stream, patience.Token).ConfigureAwait(false);
                parameters = target is null ? null : ReplyParameters(target);
                await WriteAsync(stream, parameters is null ? NotFound : Found(_page), patience.Token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The browser went away or never spoke; a reply already read still counts.
            }
        }

        if (parameters is not null)
        {
            reply.TrySetResult(parameters);
        }
    }

    /// <summary>The target of a GET request line ("/?code=…"), or null when the head is not one.</summary>
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var head = new byte[MaxRequestHead];
        var length = 0;
        while (length < head.Length)
        {
            var read = await stream.ReadAsync(head.AsMemory(length), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            length += read;
            if (head.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }

        var lineEnd = head.AsSpan(0, length).IndexOf("\r\n"u8);
        if (lineEnd < 0)
        {
            return null;
        }

        var parts = Encoding.ASCII.GetString(head, 0, lineEnd).Split(' ');
        return parts is ["GET", var target, var version] && version.StartsWith("HTTP/", StringComparison.Ordinal) ? target : null;
    }

    /// <summary>The query of a request to "/" that carries a sign-in reply; null for anything else (a favicon).</summary>
    private static Dictionary<string, string>? ReplyParameters(string target)
    {
        var question = target.IndexOf('?', StringComparison.Ordinal);
        var path = question < 0 ? target : target[..question];
        if (path != "/" || question < 0)
        {
            return null;
        }

        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in target[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var name = Decode(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? string.Empty : Decode(pair[(equals + 1)..]);
            parameters.TryAdd(name, value);
        }

        return parameters.ContainsKey("code") || parameters.ContainsKey("error") || parameters.ContainsKey("state") ? parameters : null;
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    private static byte[] Found(byte[] page) => Response("200 OK", "text/html; charset=utf-8", page);

    private static readonly byte[] NotFound = Response("404 Not Found", "text/plain; charset=utf-8", "Not found"u8.ToArray());

    private static byte[] Response(string status, string contentType, byte[] body)
    {
        var head = Encoding.ASCII.GetBytes(
            "HTTP/1.1 " + status + "\r\nContent-Type: " + contentType + "\r\nContent-Length: " + body.Length
            + "\r\nCache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n");
        return [.. head, .. body];
    }

    private static async Task WriteAsync(NetworkStream stream, byte[] response, CancellationToken cancellationToken)
    {
        await stream.WriteAsync(response, cancellationToken).ConfigureAwait(false);
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
    }
}
