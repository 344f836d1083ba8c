using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qv.Desktop.SignIn;

/// <summary>What the loopback listener answers the browser with.</summary>
public enum ReturnPage
{
    /// <summary>The provider sent the browser back with a code: the player can return to the game.</summary>
    Done,

    /// <summary>The provider sent it back with an error: the sign-in was refused.</summary>
    Refused,

    /// <summary>The reply belongs to no waiting sign-in (a new one replaced it, a login, logout or the time limit ended it).</summary>
    Ended,
}

/// <summary>
/// The redirect target of the program's sign-ins: a listener on a free port of 127.0.0.1 that waits for the browser
/// to come back from the provider with the reply's query parameters and hands them to the sign-in whose state they
/// carry. A reply for a sign-in that has ended (or that none started) is answered with <see cref="ReturnPage.Ended"/>
/// and changes nothing. Connections are served side by side, so a browser's idle speculative connection cannot hold
/// up the real one. The owner stops it once <see cref="IsIdle"/>: no sign-in waits and every ended one's page has
/// come back.
/// </summary>
internal sealed class LoopbackRedirectListener : IDisposable
{
    private const int MaxRequestHead = 16 * 1024;
    private static readonly TimeSpan ConnectionPatience = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly Func<ReturnPage, string> _pages;
    private readonly Action<LoopbackRedirectListener> _idle;
    private readonly CancellationTokenSource _stopping = new();

    // By state: a waiting sign-in's reply, or null for one that has ended while its page may still come back.
    private readonly ConcurrentDictionary<string, TaskCompletionSource<IReadOnlyDictionary<string, string>>?> _signIns = new(StringComparer.Ordinal);
    private int _stopped;

    private LoopbackRedirectListener(TcpListener listener, Func<ReturnPage, string> pages, Action<LoopbackRedirectListener> idle)
    {
        _listener = listener;
        _pages = pages;
        _idle = idle;
        RedirectUri = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        _ = AcceptAsync(_stopping.Token);
    }

    /// <summary>The address given to the provider as redirect_uri, ending in "/".</summary>
    public string RedirectUri { get; }

    /// <summary>No sign-in waits and no ended one's page is still out.</summary>
    public bool IsIdle => _signIns.IsEmpty;

    /// <summary>Listens on a port the system picks, so no other program's port is taken.</summary>
    /// <param name="pages">The page for each way a reply is answered.</param>
    /// <param name="idle">Called when the last sign-in's reply has been answered.</param>
    public static LoopbackRedirectListener Start(Func<ReturnPage, string> pages, Action<LoopbackRedirectListener> idle)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackRedirectListener(listener, pages, idle);
    }

    /// <summary>
    /// The query parameters of the browser's reply that carries <paramref name="state"/>. When the wait is
    /// cancelled the sign-in counts as ended: its reply, if it comes, is answered as such.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitForReplyAsync(string state, CancellationToken cancellationToken)
    {
        var reply = new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        _signIns[state] = reply;
        try
        {
            return await reply.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Its page may still be open in the browser: kept as ended until it comes back.
            _signIns.TryUpdate(state, null, reply);
            throw;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            _stopping.Cancel();
            _listener.Stop();
            foreach (var (_, reply) in _signIns)
            {
                reply?.TrySetCanceled();
            }

            _stopping.Dispose();
        }
    }

    private async Task AcceptAsync(CancellationToken cancellationToken)
    {
        try
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
                _ = ServeAsync(client);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped; a listener that fails otherwise leaves the waiting sign-ins to their time limit.
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var patience = new CancellationTokenSource(ConnectionPatience);
                var stream = client.GetStream();
                var target = await ReadRequestTargetAsync(stream, patience.Token).ConfigureAwait(false);
                var parameters = target is null ? null : ReplyParameters(target);
                var answer = parameters is null ? NotFound : Found(_pages(Deliver(parameters)));
                await WriteAsync(stream, answer, patience.Token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The browser went away or never spoke; a reply already read still counts.
            }
        }
    }

    /// <summary>Forgets a sign-in whose page was never shown (no browser started).</summary>
    public void Abandon(string state)
    {
        if (_signIns.TryRemove(state, out _) && _signIns.IsEmpty)
        {
            _idle(this);
        }
    }

    /// <summary>
    /// Hands the reply to the sign-in of its state, and says which page answers it. A state that no sign-in of this
    /// run was given (forged, or altered on the way) fails the sign-in that waits, which can no longer trust its page.
    /// </summary>
    private ReturnPage Deliver(IReadOnlyDictionary<string, string> parameters)
    {
        TaskCompletionSource<IReadOnlyDictionary<string, string>>? reply;
        ReturnPage page;
        if (parameters.TryGetValue("state", out var state) && _signIns.TryRemove(state, out reply))
        {
            page = reply is null ? ReturnPage.Ended : parameters.ContainsKey("error") ? ReturnPage.Refused : ReturnPage.Done;
        }
        else if (_signIns.FirstOrDefault(entry => entry.Value is not null) is { Value: not null } found && _signIns.TryRemove(found.Key, out reply))
        {
            page = ReturnPage.Refused;
        }
        else
        {
            return ReturnPage.Ended;
        }

        reply?.TrySetResult(parameters);
        if (_signIns.IsEmpty)
        {
            _idle(this);
        }

        return page;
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

    private static byte[] Found(string page) => Response("200 OK", "text/html; charset=utf-8", Encoding.UTF8.GetBytes(page));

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
