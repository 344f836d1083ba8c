using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Desktop.Push;
using Qv.Notifications;
using Qv.Toolkit;

namespace Qv.Reliability.Tests.Floods;

/// <summary>
/// The real push channel and the push handler of a headless scene against a loopback server that floods the
/// stream as fast as the client reads it. Counts and bounds are asserted, never durations: the frame's work
/// (messages handled a frame), the queue, the managed memory, the refreshes in flight, and that every
/// distinct message was handled or merged into an equal one still waiting.
/// </summary>
[Collection(StaticStateCollection.Name)]
[Trait("Category", "Reliability")]
public sealed class PushFloodTests
{
    private const long MiB = 1024 * 1024;

    private sealed record Flood(ProtocolHarness Harness, LoopbackFormServer Push, PushChannel Channel, NotificationManager Manager) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Harness.DisposeAsync();
            await Channel.DisposeAsync();
            await Push.DisposeAsync();
        }
    }

    private static Flood Start(CannedReply stream)
    {
        var harness = ProtocolHarness.Start();
        var push = new LoopbackFormServer { DefaultReply = CannedReply.Json("{}", 503) };
        push.Enqueue("{\"token\":\"flood\"}");
        push.Enqueue(stream);
        var channel = new PushChannel(harness.Log)
        {
            ServerAddress = new Uri(push.BaseAddress),
            InitialBackoff = TimeSpan.FromMilliseconds(20),
            MaxBackoff = TimeSpan.FromMilliseconds(200),
        };
        harness.Scene.Services.Add<IMessagingService>(channel);
        var manager = new SceneObject("Push", harness.Scene.Root).AddComponent<NotificationManager>();
        return new Flood(harness, push, channel, manager);
    }

    /// <summary>Writes the events in large blocks, as fast as the reader takes them, then ends the stream.</summary>
    private static CannedReply Stream(IEnumerable<string> events, TaskCompletionSource written) => new(200, string.Empty)
    {
        Raw = async (stream, _, token) =>
        {
            try
            {
                await stream.WriteAsync(Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n: connected\n\n"), token);
                var block = new StringBuilder();
                foreach (var data in events)
                {
                    block.Append("data: ").Append(data).Append("\n\n");
                    if (block.Length > 64 * 1024)
                    {
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(block.ToString()), token);
                        block.Clear();
                    }
                }

                await stream.WriteAsync(Encoding.UTF8.GetBytes(block.ToString()), token);
                written.TrySetResult();
            }
            catch (Exception exception)
            {
                written.TrySetException(exception);
            }
        },
    };

    [Fact]
    public async Task A_flood_of_two_hundred_thousand_messages_is_handled_in_bounded_frames_with_coalesced_refreshes()
    {
        const int Joins = 180_000;
        const int Reports = 20_000;
        var events = Enumerable.Range(0, Joins + Reports).Select(i => i % 10 == 0
            ? $"{{\"type\":\"VALUT_RECEIVE\",\"fromUserId\":\"{i}\",\"amount\":\"{i},5\"}}"
            : "{\"type\":\"ORGANISATION_JOIN\"}");
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var flood = Start(Stream(events, written));
        var (harness, _, _, manager) = flood;

        GC.Collect();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        long peak = 0;
        var mostInFlight = 0;
        var frames = 0;

        // A guard against a hang only; nothing below depends on how long the flood takes.
        var giveUp = DateTime.UtcNow.AddMinutes(1);
        while (!(written.Task.IsCompleted && manager.Queue.Count == 0 && manager.Handled + manager.Queue.Merged == Joins + Reports))
        {
            Assert.True(DateTime.UtcNow < giveUp, "the flood was not handled: " + (manager.Handled + manager.Queue.Merged));
            frames++;
            harness.Scene.Step(ProtocolHarness.FrameTime);
            mostInFlight = Math.Max(mostInFlight, harness.Network.ExchangesInFlight);
            if (frames % 16 == 0)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
                await Task.Delay(1);
            }
        }

        await written.Task;
        await harness.StepUntilAsync(() => !manager.Refreshes.InFlight, "the last refresh");

        // Every report shown; joins merged only while an equal one waited; the frame's work and the queue bounded.
        Assert.Equal(Reports, manager.ReportsShown);
        Assert.True(manager.MostHandledInOneFrame <= manager.MessagesPerFrame);
        Assert.True(manager.Queue.Peak <= manager.QueueCapacity);
        Assert.True(mostInFlight <= 1, "refreshes in flight at once: " + mostInFlight);
        var refreshes = harness.Server.Forms.Count(f => f.Path == "/api/request-GetUserData");
        Assert.InRange(refreshes, 1, frames);
        Assert.True(peak < 200 * MiB, $"managed memory grew by {peak / MiB} MiB");
        Assert.DoesNotContain(harness.Log.Lines, line => line.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task A_line_without_an_end_drops_the_stream_unread_and_the_stream_opens_again()
    {
        var written = 0L;
        var dropped = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var endless = new CannedReply(200, string.Empty)
        {
            Raw = async (stream, _, token) =>
            {
                var chunk = Encoding.ASCII.GetBytes(new string('x', 1024 * 1024));
                try
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\n\r\ndata: "), token);

                    // Up to 1 GB, one line without an end.
                    for (var i = 0; i < 1024; i++)
                    {
                        await stream.WriteAsync(chunk, token);
                        written += chunk.Length;
                    }

                    dropped.TrySetResult(-1);
                }
                catch (Exception)
                {
                    dropped.TrySetResult(written);
                }
            },
        };

        await using var flood = Start(endless);
        var (harness, push, channel, _) = flood;
        flood.Push.Enqueue(Stream(["{\"type\":\"ORGANISATION_JOIN\"}"], new TaskCompletionSource()));
        var sent = await Task.Run(async () =>
        {
            while (!dropped.Task.IsCompleted)
            {
                harness.Scene.Step(ProtocolHarness.FrameTime);
                await Task.Delay(1);
            }

            return await dropped.Task;
        });

        // The client read a 64 KiB line and a buffer, the kernel's socket buffers took a few megabytes more.
        Assert.InRange(sent, 0, 64 * MiB);
        await harness.StepUntilAsync(() => harness.Server.Forms.Any(f => f.Path == "/api/request-GetUserData"), "the next stream's message");
        Assert.Contains(harness.Log.Texts(LogLevel.Warning), line => line.Contains("longer than 65536 bytes", StringComparison.Ordinal));
        Assert.True(push.Forms.Count(f => f.Path == "/api/push/stream") >= 2);
        _ = channel;
    }
}
