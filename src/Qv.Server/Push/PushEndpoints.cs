/*
 * Issues push tokens and streams the messages queued for them as server-sent events. A client
 * registers first, names the token at login so that PushHub binds it to an account, and then opens
 * the stream with it. The stream reads the token's channel until the client leaves or the server
 * stops.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;

namespace Qv.Server.Push;

internal static class PushEndpoints
{
    private const string BearerPrefix = "Bearer ";

    public static void MapPush(this IEndpointRouteBuilder app)
    {
        app.MapPost("/push/register", async (PushHub hub, HttpContext http) =>
            Results.Json(new Dictionary<string, string> { ["token"] = await hub.RegisterAsync(http.RequestAborted) }));

        // The token comes as a bearer credential, not in the address, so no request log ever holds it.
        app.MapGet("/push/stream", async (HttpContext http, PushHub hub, IHostApplicationLifetime lifetime) =>
        {
            // Null covers a missing or non-bearer header as well as a token the database does not
            // hold; each is answered with 404.
            var reader = await hub.ReaderAsync(BearerToken(http.Request), http.RequestAborted);
            if (reader is null)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            // Linked to both events, because RequestAborted alone would leave an idle stream
            // waiting while the host shuts down.
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
            http.Response.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            // A line that starts with a colon is a comment in the event-stream format. Flushing it
            // gets the headers to the client before any message exists.
            await http.Response.WriteAsync(": connected\n\n", ended.Token);
            await http.Response.Body.FlushAsync(ended.Token);
            try
            {
                await foreach (var delivery in reader.ReadAllAsync(ended.Token))
                {
                    // Checked at the moment of sending, since the token may have moved to another
                    // account while the message waited. A message skipped here has already left
                    // the queue and is gone.
                    if (!hub.StillOwned(delivery))
                    {
                        continue;
                    }

                    await http.Response.WriteAsync($"data: {delivery.Json}\n\n", ended.Token);
                    await http.Response.Body.FlushAsync(ended.Token);
                }
            }
            catch (OperationCanceledException)
            {
                // The client went away or the server stops: the stream simply ends.
            }
        });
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
