using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Qv.Server.Accounts;

namespace Qv.Server.Push;

internal static class PushEndpoints
{
    private const string BearerPrefix = "Bearer ";

    /// <summary>How long a client refused because of load is asked to wait; a client's own wait grows up to this.</summary>
    private const string RetryAfterSeconds = "30";

    /// <summary>A comment line sent as a stream opens, so a client knows at once that it is heard.</summary>
    private static readonly byte[] Greeting = ": connected\n\n"u8.ToArray();

    /// <summary>
    /// A comment line sent while no message comes. The server learns that a client has gone only when a write to it
    /// fails, so without it a stream whose client vanished would keep its place among the bounded streams for good.
    /// Clients skip comment lines.
    /// </summary>
    private static readonly byte[] KeepAlive = ": keep-alive\n\n"u8.ToArray();

    /// <summary>The longest a new stream waits for the one it takes over to stop reading the token's queue.</summary>
    private static readonly TimeSpan TakeoverWait = TimeSpan.FromSeconds(5);

    public static void MapPush(this IEndpointRouteBuilder app)
    {
        app.MapPost("/push/register", async (PushHub hub, HttpContext http) =>
            Results.Json(new Dictionary<string, string> { ["token"] = await hub.RegisterAsync(http.RequestAborted) }))
            .RequireRateLimiting(RateLimits.PushRegistration);

        // The token comes as a bearer credential, not in the address, so no request log ever holds it.
        app.MapGet("/push/stream", async Task<IResult> (HttpContext http, PushHub hub, PushStreams streams, LocalServerOptions options, IHostApplicationLifetime lifetime) =>
        {
            if (PushHub.HashOf(BearerToken(http.Request)) is not { } hash)
            {
                return TypedResults.NotFound();
            }

            // The bound is checked before the database is asked, so a refusal costs next to nothing.
            var lease = streams.TryOpen(hash, out var previousEnded);
            if (lease is null)
            {
                http.Response.Headers.RetryAfter = RetryAfterSeconds;
                http.Response.Headers.Connection = "close";
                return TypedResults.StatusCode(StatusCodes.Status503ServiceUnavailable);
            }

            http.Response.RegisterForDispose(lease);

            // A stream taken over is closed with its connection: a lingering one is most likely dead, and an idle
            // connection left behind would hold its place among the server's open files until its keep-alive ends.
            http.Response.RegisterForDispose(lease.Closed.Register(http.Abort));
            var reader = await hub.ReaderAsync(hash, http.RequestAborted);
            if (reader is null)
            {
                return TypedResults.NotFound();
            }

            // The stream taken over stops at once; until it has, the two would share the token's queue.
            if (!previousEnded.IsCompleted)
            {
                await Task.WhenAny(previousEnded, Task.Delay(TakeoverWait, http.RequestAborted));
            }

            return TypedResults.ServerSentEvents(Messages(http.Response, hub, reader, options.PushKeepAliveInterval, lease.Closed, lifetime.ApplicationStopping));
        });
    }

    /// <summary>
    /// The token's messages as the data of one event each (<c>data: {json}</c>), after the greeting; ends when the
    /// client goes, a newer stream of the token takes over, or the server stops. The greeting is a comment, which an
    /// event item cannot carry, so it is written here: the result has set the headers before it asks for the first item.
    /// </summary>
    private static async IAsyncEnumerable<string> Messages(
        HttpResponse response, PushHub hub, ChannelReader<PushDelivery> reader, TimeSpan keepAlive, CancellationToken closed, CancellationToken stopping,
        [EnumeratorCancellation] CancellationToken aborted = default)
    {
        // The request's own abort is linked here: the token the result hands its items' enumeration is not always it.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(aborted, response.HttpContext.RequestAborted, closed, stopping);
        if (!await WriteCommentAsync(response, Greeting, ended.Token))
        {
            yield break;
        }

        while (true)
        {
            var waited = await WaitAsync(reader, keepAlive, ended.Token);
            if (waited == Waited.Ended || (waited == Waited.Quiet && !await WriteCommentAsync(response, KeepAlive, ended.Token)))
            {
                yield break;
            }

            while (!ended.IsCancellationRequested && reader.TryRead(out var delivery))
            {
                if (hub.StillOwned(delivery) && await hub.ClaimAsync(delivery, ended.Token))
                {
                    yield return delivery.Json;
                }
            }
        }
    }

    private enum Waited
    {
        Message,
        Quiet,
        Ended,
    }

    /// <summary>Whether a message waits, none came for <paramref name="quiet"/>, or the stream is to end (the client went, a takeover, a stop).</summary>
    private static async Task<Waited> WaitAsync(ChannelReader<PushDelivery> reader, TimeSpan quiet, CancellationToken cancellationToken)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        wait.CancelAfter(quiet);
        try
        {
            return await reader.WaitToReadAsync(wait.Token) ? Waited.Message : Waited.Ended;
        }
        catch (OperationCanceledException)
        {
            return cancellationToken.IsCancellationRequested ? Waited.Ended : Waited.Quiet;
        }
    }

    /// <summary>Writes a comment line; false when the client is gone or the stream is to end.</summary>
    private static async Task<bool> WriteCommentAsync(HttpResponse response, byte[] comment, CancellationToken cancellationToken)
    {
        try
        {
            // The writer says when the connection's output has completed: the client is gone, though the request
            // was never aborted (a client that closes while it is only reading is noticed by no read of ours).
            var written = await response.BodyWriter.WriteAsync(comment, cancellationToken);
            return !written.IsCompleted && !written.IsCanceled && !cancellationToken.IsCancellationRequested;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The scheme matches in any letter case: "bearer abc" gives "abc". A missing header reads as
    /// an empty string and so gives null.
    /// </summary>
    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : null;
    }
}
