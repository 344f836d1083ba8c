using System.Net.ServerSentEvents;
using System.Text;
using Qv.Desktop.Push;

namespace Qv.Desktop.Tests.Push;

/// <summary>The push stream's bound on a line and an event: past it the stream fails, having read only a buffer beyond.</summary>
public sealed class LineLimitStreamTests
{
    private const int Limit = 100;

    /// <summary>A stream that counts what was read from it, handing out at most 16 bytes a read.</summary>
    private sealed class CountingStream(byte[] bytes) : MemoryStream(bytes)
    {
        public long Taken { get; private set; }

        public override int Read(Span<byte> buffer)
        {
            var read = base.Read(buffer[..Math.Min(buffer.Length, 16)]);
            Taken += read;
            return read;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));
    }

    public static TheoryData<string, string, int, bool> Streams => new()
    {
        { "short events", "data: {\"a\":\"1\"}\n\ndata: {\"a\":\"2\"}\n\n", 2, false },
        { "a line of exactly the limit", "data:" + new string('x', Limit - 5) + "\n\n", 1, false },
        { "events that together pass the limit", string.Concat(Enumerable.Repeat("data: " + new string('x', 60) + "\r\n\r\n", 10)), 10, false },
        { "a line one byte past the limit, never ended", "data: {}\n\ndata:" + new string('x', Limit - 4) + new string('y', 100_000), 1, true },
        { "short data lines of one event past the limit", string.Concat(Enumerable.Repeat("data: xxxxxxxxxx\n", 10_000)), 0, true },
        { "comments without a blank line past the limit", string.Concat(Enumerable.Repeat(": keep-alive\r\n", 10_000)), 0, true },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public async Task A_line_or_event_past_the_limit_fails_the_stream_without_reading_on(string what, string text, int events, bool fails)
    {
        var source = new CountingStream(Encoding.UTF8.GetBytes(text));
        var limited = new LineLimitStream(source, Limit);
        var items = new List<string>();
        var read = async () =>
        {
            await foreach (var item in SseParser.Create(limited).EnumerateAsync())
            {
                items.Add(item.Data);
            }
        };

        if (fails)
        {
            await Assert.ThrowsAsync<InvalidDataException>(read);

            // The failing byte lies within the first 2 × limit bytes of each case; at most one read more is taken.
            Assert.True(source.Taken <= 2 * Limit + 16, what + ": read " + source.Taken);
        }
        else
        {
            await read();
        }

        Assert.Equal(events, items.Count);
        Assert.True(limited.AnythingRead);
    }
}
