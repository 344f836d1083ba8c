using System.Net;
using System.Net.ServerSentEvents;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Qv.Logging;
using Qv.Notifications;
using Qv.Platform;

namespace Qv.Desktop.Push;

/// <summary>
/// The game server's push channel as the desktop's messaging service: the token is one registration at the
/// server's push endpoint, and the messages are the server-sent events of that token's stream. The stream is
/// opened once the token is known and opened again, after a wait that doubles up to <see cref="MaxBackoff"/>,
/// whenever it ends or fails — a dropped connection or a restarted server costs no message that the server
/// kept. Reconnecting never registers again: the token is fetched once per run.
/// </summary>
public sealed class PushChannel : IMessagingService, IAsyncDisposable
{
    /// <summary>The longest push line or event read by default: a message of the game is a few hundred bytes.</summary>
    public const long DefaultMaxLineBytes = 64 * 1024;

    private readonly HttpClient _http;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private Task<string>? _token;
    private Task? _reading;

    public PushChannel(ILoggerFactory loggers, HttpMessageHandler? handler = null)
    {
        _logger = loggers.For<PushChannel>();

        // A stream stays open for as long as the game runs, so no request time-out applies to it.
        // A dropped stream is not read to its end to keep the connection: a stream ends only when it fails.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { MaxResponseDrainSize = 0 }, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>
    /// True once the server answered a stream request; false when an attempt got no answer or an open stream was
    /// cut. A server that answers with an error status was reached, and says nothing here.
    /// </summary>
    public event EventHandler<bool>? ConnectionChanged;

    /// <summary>The game server; set by the composition root once it is known.</summary>
    public Uri? ServerAddress { get; set; }

    /// <summary>
    /// Completes once <see cref="ServerAddress"/> has been set, when the composition root learns the address only
    /// after the first frame (the program's own server still starting); the dependency check waits for it. A failed
    /// start leaves the address unset. Null when the address is set from the start.
    /// </summary>
    public Task? ServerAddressKnown { get; set; }

    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromMilliseconds(500);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The longest line, and the longest event, that a stream may send; a longer one drops the stream, which opens
    /// again after the usual wait, without the rest being read.
    /// </summary>
    public long MaxLineBytes { get; set; } = DefaultMaxLineBytes;

    /// <summary>How the channel waits between attempts; a test watches the waits through it.</summary>
    internal Func<TimeSpan, CancellationToken, Task> Wait { get; init; } = Task.Delay;

    public object DefaultInstance => this;

    /// <summary>The channel needs only a server address it may talk to: https, or http on a loopback host.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(async () =>
    {
        await AddressKnownAsync().ConfigureAwait(false);
        return ServerAddress is null ? DependencyStatus.UnavailableMissing
            : HttpFormPoster.IsAllowedAddress(ServerAddress) ? DependencyStatus.Available
            : DependencyStatus.UnavailableInvalid;
    });

    /// <summary>A desktop program may show notifications without asking.</summary>
    public Task RequestPermissionAsync() => Task.CompletedTask;

    public Task<string> GetTokenAsync()
    {
        lock (_gate)
        {
            return _token ??= RegisterAndListenAsync();
        }
    }

    /// <summary>
    /// Waits for <see cref="ServerAddressKnown"/>. A server that did not start was told of where it failed; here it
    /// leaves the address unset. When the program quits before its server listened, nothing is checked or fetched
    /// any more and no failure is told: the wait does not end.
    /// </summary>
    private async Task AddressKnownAsync()
    {
        if (ServerAddressKnown is not { } known)
        {
            return;
        }

        await known.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).ConfigureAwait(false);
        if (known.IsCanceled || _stop.IsCancellationRequested)
        {
            await new TaskCompletionSource().Task.ConfigureAwait(false);
        }
    }

    private async Task<string> RegisterAndListenAsync()
    {
        await AddressKnownAsync().ConfigureAwait(false);
        var server = ServerAddress ?? throw new InvalidOperationException("No game server address is set.");
        if (!HttpFormPoster.IsAllowedAddress(server))
        {
            throw new InvalidOperationException("The push channel talks only https, or http to a loopback host.");
        }

        using var response = await _http.PostAsync(new Uri(server, "push/register"), null, _stop.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false));
        var token = document.RootElement.GetProperty("token").GetString();
        if (string.IsNullOrEmpty(token))
        {
            throw new InvalidDataException("The push registration answered without a token.");
        }

        _reading = Task.Run(() => ListenAsync(server, token));
        return token;
    }

    private async Task ListenAsync(Uri server, string token)
    {
        var address = new Uri(server, "push/stream");
        var backoff = InitialBackoff;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (await ReadStreamAsync(address, token).ConfigureAwait(false))
                {
                    backoff = InitialBackoff;
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception exception)
            {
                _logger.Warning("[PushChannel] The push stream failed: " + FailureCause.Describe(exception));
                if (exception is not HttpRequestException { StatusCode: not null })
                {
                    ConnectionChanged?.Invoke(this, false);
                }
            }

            try
            {
                await Wait(backoff, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
        }
    }

    /// <summary>Reads one stream until it ends; true when the server greeted it, so the next wait starts short again.</summary>
    private async Task<bool> ReadStreamAsync(Uri address, string token)
    {
        // The token goes as a bearer credential, so it is in no address that a proxy or a server logs.
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Accept.ParseAdd("text/event-stream");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _stop.Token).ConfigureAwait(false);
        ConnectionChanged?.Invoke(this, true);
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            _logger.Warning("[PushChannel] The server does not know this run's push token; trying again later.");
            return false;
        }

        response.EnsureSuccessStatusCode();
        var body = new LineLimitStream(await response.Content.ReadAsStreamAsync(_stop.Token).ConfigureAwait(false), MaxLineBytes);
        await using (body.ConfigureAwait(false))
        {
            // A line past the limit throws out of the parser; the connection goes, with the unread rest, when the
            // response is disposed.
            var parser = SseParser.Create(body, static (_, data) => data.IsEmpty ? Parsed.Empty
                : ServerSentMessage.TryParse(data, out var message) ? new Parsed(message) : Parsed.Unreadable);
            var ignored = 0L;
            try
            {
                await foreach (var item in parser.EnumerateAsync(_stop.Token).ConfigureAwait(false))
                {
                    Dispatch(item.Data, ref ignored);
                }
            }
            finally
            {
                if (ignored > 1)
                {
                    _logger.Warning("[PushChannel] " + ignored + " push events of this stream were not JSON objects of texts and were ignored.");
                }
            }
        }

        return body.AnythingRead;
    }

    /// <summary>One event's data, read by the parser as it came: a message, nothing, or data that is no message.</summary>
    private readonly record struct Parsed(PushMessage? Message, bool Readable = true)
    {
        public static readonly Parsed Empty = new(null);

        public static readonly Parsed Unreadable = new(null, false);
    }

    /// <summary>
    /// One event: its data lines, joined by the parser, make one JSON object whose entries keep their order. The
    /// first event of a stream that is none is said at once, the rest counted, so a flood of them floods no log.
    /// </summary>
    private void Dispatch(Parsed data, ref long ignored)
    {
        if (!data.Readable)
        {
            if (ignored++ == 0)
            {
                _logger.Warning("[PushChannel] A push event that is not a JSON object of texts was ignored.");
            }

            return;
        }

        if (data.Message is { } message)
        {
            MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_reading is not null)
        {
            await _reading.ConfigureAwait(false);
        }

        _http.Dispose();
        _stop.Dispose();
    }
}
