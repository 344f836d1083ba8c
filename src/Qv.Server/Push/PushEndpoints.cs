using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;

namespace Qv.Server.Push;

internal static class PushEndpoints
{
    public static void MapPush(this IEndpointRouteBuilder app)
    {
        app.MapPost("/push/register", async (PushHub hub, HttpContext http) =>
            Results.Json(new Dictionary<string, string> { ["token"] = await hub.RegisterAsync(http.RequestAborted) }));

        app.MapGet("/push/stream/{token}", async (string token, HttpContext http, PushHub hub, IHostApplicationLifetime lifetime) =>
        {
            var reader = await hub.ReaderAsync(token, http.RequestAborted);
            if (reader is null)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
            http.Response.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            await http.Response.WriteAsync(": connected\n\n", ended.Token);
            await http.Response.Body.FlushAsync(ended.Token);
            try
            {
                await foreach (var delivery in reader.ReadAllAsync(ended.Token))
                {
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
}
