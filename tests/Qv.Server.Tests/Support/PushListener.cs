/*
 * Opens a server-sent event stream and passes its messages to a test through a channel.
 * ConnectAsync starts the background reader and returns once the server has confirmed the
 * connection; NextAsync and TryNext then take messages in order of arrival. OpenAsync registers a
 * token first, while RegisterAsync and ConnectAsync let a test do the two steps apart. Dispose the
 * listener to end the reader.
 */
using System.Text.Json;
using System.Threading.Channels;

namespace Qv.Server.Tests.Support;

/// <summary>Reads a push stream in the background and hands over each data message.</summary>
internal sealed class PushListener : IAsyncDisposable
{
    /// <summary>
    /// Unbounded, so the reader never waits for a test to take its messages.
    /// </summary>
    private readonly Channel<Dictionary<string, string>> _messages = Channel.CreateUnbounded<Dictionary<string, string>>();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _reading;

    private PushListener(HttpClient http, string token, TaskCompletionSource connected)
    {
        _reading = Task.Run(async () =>
        {
            try
            {
                // Returns as soon as the headers are in. The default would buffer the whole body,
                // and this one stays open.
                using var response = await http.SendAsync(StreamRequest(token), HttpCompletionOption.ResponseHeadersRead, _stop.Token);
                response.EnsureSuccessStatusCode();
                Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(_stop.Token));
                while (await reader.ReadLineAsync(_stop.Token) is { } line)
                {
                    // A line that starts with a colon is a comment in an event stream; the server
                    // uses this one to say that the stream is live.
                    if (line.StartsWith(": connected", StringComparison.Ordinal))
                    {
                        connected.TrySetResult();
                    }
                    else if (line.StartsWith("data: ", StringComparison.Ordinal))
                    {
                        // Cuts off the six characters of "data: ", so each data line must hold a
                        // complete JSON object with string values.
                        await _messages.Writer.WriteAsync(JsonSerializer.Deserialize<Dictionary<string, string>>(line[6..])!);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                // A failure before the connection makes ConnectAsync throw. A later one finds this
                // task already completed, and reaches NextAsync through the closed channel once
                // the buffered messages are read.
                connected.TrySetException(e);
                _messages.Writer.TryComplete(e);
            }
        });
    }

    public string Token { get; private init; } = "";

    /// <summary>The stream's request: the token goes as a bearer credential.</summary>
    public static HttpRequestMessage StreamRequest(string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return request;
    }

    /// <summary>Registers a new token and reads its stream.</summary>
    public static async Task<PushListener> OpenAsync(HttpClient http) => await ConnectAsync(http, await RegisterAsync(http));

    public static async Task<string> RegisterAsync(HttpClient http)
    {
        using var response = await http.PostAsync("push/register", null);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>Reads the stream of a token registered before.</summary>
    public static async Task<PushListener> ConnectAsync(HttpClient http, string token)
    {
        // Without this option the code awaiting the connection could run inside the reader's own
        // call to TrySetResult and hold up its loop.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var listener = new PushListener(http, token, connected) { Token = token };
        // Waiting for the confirmation means that a message pushed after this method returns finds
        // the stream open.
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return listener;
    }

    /// <summary>
    /// Fails with a TimeoutException after ten seconds, so a missing message cannot hang the test
    /// run.
    /// </summary>
    public async Task<Dictionary<string, string>> NextAsync() =>
        await _messages.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Does not wait: false means only that no message has arrived yet.
    /// </summary>
    public bool TryNext(out Dictionary<string, string>? message) => _messages.Reader.TryRead(out message);

    public async ValueTask DisposeAsync()
    {
        // Cancel first, then wait for the reader, which swallows the cancellation, and dispose the
        // source last, since the reader uses its token until it ends.
        await _stop.CancelAsync();
        await _reading.WaitAsync(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }
}
