/*
 * Lets tests run a real HTTP client against a local socket and then inspect what it sent. The
 * constructor starts an accept loop, which hands each connection to its own task; that task reads
 * one request, takes a queued reply or the default, records the form, signals its arrival and then
 * answers. Tests queue replies first, send, wait with WaitForFormsAsync and read Forms. The form
 * list is shared between tasks and guarded by a lock on itself, and disposal cancels one token
 * that ends the loop and pending replies.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qv.Client.Tests.TestSupport;

/// <summary>One form post as the loopback server received it.</summary>
public sealed record RecordedForm(string Method, string Path, string ContentType, string RawBody, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public IEnumerable<string> FieldNames => Fields.Select(pair => pair.Key);

    /// <summary>
    /// A missing field gives null, because the default pair has a null Value, while a field sent
    /// without a value gives empty text. With duplicates the first one wins.
    /// </summary>
    public string? this[string name] => Fields.FirstOrDefault(pair => pair.Key == name).Value;
}

/// <summary>A canned answer. <see cref="Hold"/>, when set, keeps the answer back until it completes.</summary>
public sealed record CannedReply(int Status, string Body, string ContentType = "application/json; charset=utf-8")
{
    public Task? Hold { get; init; }

    /// <summary>Close the connection without an answer.</summary>
    public bool Drop { get; init; }

    /// <summary>
    /// Writes the whole answer itself, bytes as they stand (broken framing, cut bodies, slow bodies); the socket
    /// is there to reset the connection. The connection is closed when it returns.
    /// </summary>
    public Func<Stream, Socket, CancellationToken, Task>? Raw { get; init; }

    public static CannedReply Json(string body, int status = 200) => new(status, body);
}

/// <summary>
/// A small HTTP/1.1 server on a free loopback port that records each form posted to it and answers with canned
/// replies, one connection per request. Only for tests: it reads what HttpClient sends and nothing more.
/// </summary>
public sealed class LoopbackFormServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<CannedReply> _replies = new();
    private readonly List<RecordedForm> _forms = [];
    private readonly Task _acceptLoop;
    /// <summary>
    /// Gains one permit per recorded form and so wakes a waiter; the true count is that of the form
    /// list.
    /// </summary>
    private readonly SemaphoreSlim _received = new(0);

    public LoopbackFormServer()
    {
        // Port 0 lets the system pick a free port. The real number is known only after Start, so
        // the address is built after it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/";
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>The base address the client is to use, ending in "/".</summary>
    public string BaseAddress { get; }

    /// <summary>The answer given when no canned reply is queued.</summary>
    public CannedReply DefaultReply { get; set; } = CannedReply.Json("{\"Status\":0,\"DisplayAction\":11}");

    /// <summary>
    /// Hands out a copy made under the lock, so a test can walk it while further forms arrive.
    /// </summary>
    public IReadOnlyList<RecordedForm> Forms
    {
        get
        {
            lock (_forms)
            {
                return _forms.ToArray();
            }
        }
    }

    public void Enqueue(CannedReply reply) => _replies.Enqueue(reply);

    public void Enqueue(string jsonBody, int status = 200) => Enqueue(CannedReply.Json(jsonBody, status));

    /// <summary>Waits (bounded) until <paramref name="count"/> forms have arrived in all.</summary>
    public async Task WaitForFormsAsync(int count, TimeSpan? timeout = null)
    {
        // The deadline is fixed once, so several wake-ups cannot stretch the total wait.
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (Forms.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            // A permit may stem from a form already counted: after two forms seen without waiting,
            // a wait for three uses up two old permits, rechecking the count each time, before it
            // blocks for the third.
            if (left <= TimeSpan.Zero || !await _received.WaitAsync(left))
            {
                throw new TimeoutException($"expected {count} forms, received {Forms.Count}");
            }
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so that a reply kept back by Hold does not stop other connections from
            // being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var form = await ReadRequestAsync(stream);
                if (form is null)
                {
                    return;
                }

                // The reply is taken before the form becomes visible, so one queued after a test
                // has seen this form cannot answer it.
                var reply = _replies.TryDequeue(out var queued) ? queued : DefaultReply;
                lock (_forms)
                {
                    _forms.Add(form);
                }

                // Released only after the form is in the list; a waiter woken earlier could count
                // too few and go back to sleep.
                _received.Release();
                if (reply.Hold is not null)
                {
                    // The form is already recorded here, so a test can examine the request while
                    // its answer is pending. Stopping the server ends the wait.
                    await reply.Hold.WaitAsync(_stop.Token);
                }

                if (reply.Drop)
                {
                    // Lingering for zero seconds makes the close reset the connection instead of
                    // ending it in order, so the client sees a failure.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }

                if (reply.Raw is not null)
                {
                    await reply.Raw(stream, client.Client, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    return;
                }

                // Content-Length counts bytes, not characters ("ż" is two in UTF-8), so the body
                // is encoded before the head is built.
                var body = Encoding.UTF8.GetBytes(reply.Body);
                var head = $"HTTP/1.1 {reply.Status} {(reply.Status < 400 ? "OK" : "Error")}\r\n"
                    + $"Content-Type: {reply.ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception exception) when (exception is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private static async Task<RecordedForm?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int headerEnd;
        // The blank line may be split between two reads, so the whole buffer is searched again
        // after each one. A client that closes before it yields null, and nothing is recorded.
        while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
        {
            var read = await stream.ReadAsync(chunk);
            if (read == 0)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        var all = buffer.ToArray();
        var head = Encoding.ASCII.GetString(all, 0, headerEnd).Split("\r\n");
        var requestLine = head[0].Split(' ');
        var headers = head.Skip(1)
            .Select(line => line.Split(':', 2))
            .Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0].Trim(), parts => parts[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
        var body = new MemoryStream();
        // The last read may have brought part of the body along. With headerEnd 100 and 150 bytes
        // read, the body starts at 104, past the four bytes of the blank line, and 46 bytes are
        // already here.
        body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
        while (body.Length < length)
        {
            var read = await stream.ReadAsync(chunk);
            if (read == 0)
            {
                // A client that closes early still gets its form recorded, with the body as far as
                // it came.
                break;
            }

            body.Write(chunk, 0, read);
        }

        var raw = Encoding.UTF8.GetString(body.ToArray());
        return new RecordedForm(requestLine[0], requestLine[1], headers.GetValueOrDefault("Content-Type") ?? string.Empty, raw, ParseForm(raw));
    }

    /// <summary>
    /// GetBuffer avoids a copy but returns the whole capacity, so the search is limited to the
    /// bytes written.
    /// </summary>
    private static int IndexOfHeaderEnd(MemoryStream buffer) =>
        buffer.GetBuffer().AsSpan(0, (int)buffer.Length).IndexOf("\r\n\r\n"u8);

    /// <summary>Splits a URL-encoded form into its fields, in the order they were sent.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> ParseForm(string raw)
    {
        // Without this case, splitting empty text would give one field with an empty name.
        if (raw.Length == 0)
        {
            return [];
        }

        return raw.Split('&')
            .Select(pair => pair.Split('=', 2))
            .Select(parts => new KeyValuePair<string, string>(Decode(parts[0]), parts.Length > 1 ? Decode(parts[1]) : string.Empty))
            .ToArray();
    }

    /// <summary>
    /// Plus signs are replaced before unescaping, so an escaped plus survives: "a+b%2Bc" becomes "a
    /// b+c".
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, to end the accept call and held replies. The loop is awaited
        // before the token source it reads is disposed.
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _acceptLoop;
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
        _received.Dispose();
    }
}
