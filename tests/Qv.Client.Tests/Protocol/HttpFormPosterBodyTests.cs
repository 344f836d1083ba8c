/*
 * Runs HttpFormPoster against an in-memory handler and checks the outcome's kind, text and bytes,
 * and which buffer holds them. Bodies names the cases, Answer builds the response for a name and
 * Limit sets its size cap, so a new case needs an entry in both Bodies and Answer. The same cases
 * run with a fresh poster and again after a larger reply has been disposed. The remaining tests
 * follow the buffer itself: an outcome holds it until Dispose, after which a later reply may get
 * the same array unless it is too large to keep.
 */
using System.Net;
using System.Text;
using Qv.Platform;

namespace Qv.Client.Tests.Protocol;

/// <summary>
/// How a reply's bytes become the outcome's body: UTF-8 stays bytes (read into one buffer when the length is
/// declared, grown when it is not or when more comes than declared), anything else is turned into text as before.
/// </summary>
public sealed class HttpFormPosterBodyTests
{
    /// <summary>
    /// Holds letters of two bytes and an emoji of four, so the byte count differs from the
    /// character count and mixing them up would show.
    /// </summary>
    private const string Json = "{\"QueryMessage\":\"Zażółć gęślą jaźń 😀\",\"Status\":1}";
    private static readonly byte[] Utf8 = Encoding.UTF8.GetBytes(Json);
    private static readonly Uri Address = new("http://127.0.0.1:9/request-GetUserData");

    /// <summary>
    /// Each row gives the case, the expected kind, the expected text and whether the body stays
    /// available as UTF-8 bytes.
    /// </summary>
    public static TheoryData<string, HttpFormOutcomeKind, string, bool> Bodies => new()
    {
        { "declared", HttpFormOutcomeKind.Success, Json, true },
        { "undeclared", HttpFormOutcomeKind.Success, Json, true },
        { "undeclared, long", HttpFormOutcomeKind.Success, new string('x', 100_000), true },
        { "declared short of the bytes", HttpFormOutcomeKind.Success, Json, true },
        { "declared beyond the bytes", HttpFormOutcomeKind.Success, Json, true },
        { "empty", HttpFormOutcomeKind.Success, "", true },
        { "byte order mark", HttpFormOutcomeKind.Success, Json, true },
        { "invalid UTF-8", HttpFormOutcomeKind.Success, "{\"a\":\"\uFFFD(\"}", false },
        { "latin-1", HttpFormOutcomeKind.Success, "{\"a\":\"é\"}", false },
        { "UTF-16", HttpFormOutcomeKind.Success, Json, false },
        { "error status", HttpFormOutcomeKind.ErrorStatus, Json, true },
        { "over the limit, undeclared", HttpFormOutcomeKind.UnreadableBody, "", false },
        { "over the limit, declared short", HttpFormOutcomeKind.UnreadableBody, "", false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_is_kept_as_its_bytes_only_when_they_are_valid_UTF_8(string name, HttpFormOutcomeKind kind, string body, bool asBytes)
    {
        using var poster = new HttpFormPoster(new HttpClient(new OneAnswer(() => Answer(name))), ownsClient: true) { MaxBodyBytes = Limit(name) };

        AssertOutcome(await poster.PostFormAsync(Address, []), kind, body, asBytes);
    }

    // The same bodies read after a larger one whose buffer went back to the pool: its leftover bytes must not
    // show through, and its room must not let a body past the limit.
    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_read_into_a_reused_buffer_is_the_same(string name, HttpFormOutcomeKind kind, string body, bool asBytes)
    {
        // The handler's lambda captures this variable and reads it at each request, so clearing it
        // below switches from the large reply to the case under test.
        var first = true;
        // 45,002 bytes: under the lowest limit of 50,000, yet much longer than Json, so stale
        // bytes would remain behind a shorter body.
        var large = Encoding.UTF8.GetBytes("[" + new string('9', 45_000) + "]");
        using var poster = new HttpFormPoster(new HttpClient(new OneAnswer(() => first ? Ok(new ByteArrayContent(large)) : Answer(name))), ownsClient: true) { MaxBodyBytes = Limit(name) };
        // The block disposes the outcome before the second request; while it was held, its buffer
        // could not be reused.
        using (var warm = await poster.PostFormAsync(Address, []))
        {
            Assert.Equal(large, warm.Utf8Body.ToArray());
        }

        first = false;

        AssertOutcome(await poster.PostFormAsync(Address, []), kind, body, asBytes);
    }

    [Fact]
    public async Task A_disposed_outcome_lends_its_buffer_to_the_next_reply_and_keeps_no_bytes()
    {
        var first = "[" + new string('1', 30_000) + "]";
        var answers = new Queue<string>([first, first, Json]);
        using var poster = new HttpFormPoster(new HttpClient(new OneAnswer(() => Ok(new ByteArrayContent(Encoding.UTF8.GetBytes(answers.Dequeue()))))), ownsClient: true);

        var read = await poster.PostFormAsync(Address, []);
        // Asking for the text before Dispose makes the outcome keep the string. The second outcome
        // is not asked, so its Body throws once the bytes are gone.
        var text = read.Body;
        var unread = await poster.PostFormAsync(Address, []);
        // Must be taken before Dispose, as Utf8Body throws afterwards.
        var buffer = ArrayOf(read);
        // The order matters: this buffer goes back first, and the next reply is expected to
        // receive it rather than the one from unread.
        read.Dispose();
        unread.Dispose();

        Assert.Equal(first, read.Body);
        Assert.Throws<ObjectDisposedException>(() => read.Utf8Body);
        Assert.Throws<ObjectDisposedException>(() => unread.Body);
        using var next = await poster.PostFormAsync(Address, []);
        Assert.Same(buffer, ArrayOf(next));
        Assert.Equal(Json, next.Body);
        // The same string instance, although the buffer it was decoded from now holds the later
        // reply.
        Assert.Same(text, read.Body);
    }

    [Fact]
    public async Task An_outcome_still_held_keeps_its_bytes_while_later_replies_come_and_go()
    {
        var held = "[" + new string('2', 20_000) + "]";
        var answers = new Queue<string>([held, "[" + new string('3', 20_000) + "]", Json]);
        using var poster = new HttpFormPoster(new HttpClient(new OneAnswer(() => Ok(Undeclared(Encoding.UTF8.GetBytes(answers.Dequeue()))))), ownsClient: true);

        using var first = await poster.PostFormAsync(Address, []);
        (await poster.PostFormAsync(Address, [])).Dispose();
        // The second reply's buffer is free by now, but the first outcome is still held, so its
        // array must not be handed out again.
        using var third = await poster.PostFormAsync(Address, []);

        Assert.NotSame(ArrayOf(first), ArrayOf(third));
        Assert.Equal(held, first.Body);
        Assert.Equal(Json, third.Body);
    }

    [Fact]
    public async Task A_buffer_larger_than_the_spare_limit_goes_with_its_reply()
    {
        // One byte over what the pool keeps, the smallest body whose buffer has to be let go.
        var body = new byte[ReplyBufferPool.MaxSpareBytes + 1];
        body.AsSpan().Fill((byte)'7');
        using var poster = new HttpFormPoster(new HttpClient(new OneAnswer(() => Ok(new ByteArrayContent(body)))), ownsClient: true);

        var buffer = await ReadAndDisposeAsync(poster);
        // Two collections with the finalizers run in between, so that memory reachable only from
        // finalizable objects is released as well.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(buffer.IsAlive);
    }

    // In a method of its own, so that no local of the caller keeps the buffer.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static async Task<WeakReference> ReadAndDisposeAsync(HttpFormPoster poster)
    {
        using var outcome = await poster.PostFormAsync(Address, []);
        Assert.Equal(ReplyBufferPool.MaxSpareBytes + 1, outcome.Utf8Body.Length);
        // Made while the outcome is still undisposed, since the array cannot be reached later. The
        // weak reference does not keep it alive, so surviving the collections would mean something
        // else still holds it.
        return new WeakReference(ArrayOf(outcome));
    }

    /// <summary>
    /// Gives the array behind the body without copying, so that tests can compare buffers by
    /// identity. The array may be longer than the body.
    /// </summary>
    private static byte[] ArrayOf(HttpFormOutcome outcome) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(outcome.Utf8Body, out var segment) ? segment.Array! : throw new InvalidOperationException("The body is not in an array.");

    /// <summary>
    /// 50,000 bytes, or 150,000 when the case name contains "long", which leaves room for the
    /// 100,000-byte body.
    /// </summary>
    private static long Limit(string name) => 50_000 + (name.Contains("long", StringComparison.Ordinal) ? 100_000 : 0);

    private static void AssertOutcome(HttpFormOutcome outcome, HttpFormOutcomeKind kind, string body, bool asBytes)
    {
        Assert.Equal(kind, outcome.Kind);
        Assert.Equal(body, outcome.Body);
        Assert.Equal(asBytes, outcome.HasUtf8Body);
        // The bytes are compared only where they are expected; the byte order mark case thus also
        // proves that the mark is not part of them.
        if (asBytes)
        {
            Assert.Equal(Encoding.UTF8.GetBytes(body), outcome.Utf8Body.ToArray());
        }
    }

    /// <summary>
    /// Builds a new response for each call, because content can be read from its stream only once.
    /// In the invalid case 0xC3 opens a two-byte sequence that 0x28, an opening bracket, cannot
    /// continue, hence the replacement character followed by the bracket. The undeclared case over
    /// the limit has 50,001 bytes, one too many; the declared one claims 10 and delivers 60,000, so
    /// the header alone cannot reveal it.
    /// </summary>
    private static HttpResponseMessage Answer(string name) => name switch
    {
        "declared" => Ok(new ByteArrayContent(Utf8)),
        "undeclared" => Ok(Undeclared(Utf8)),
        "undeclared, long" => Ok(Undeclared(Encoding.UTF8.GetBytes(new string('x', 100_000)))),
        "declared short of the bytes" => Ok(Declared(Utf8, 5)),
        "declared beyond the bytes" => Ok(Declared(Utf8, Utf8.Length + 10)),
        "empty" => Ok(new ByteArrayContent([])),
        "byte order mark" => Ok(new ByteArrayContent([0xEF, 0xBB, 0xBF, .. Utf8])),
        "invalid UTF-8" => Ok(new ByteArrayContent("{\"a\":\""u8.ToArray().Concat(new byte[] { 0xC3, 0x28 }).Concat("\"}"u8.ToArray()).ToArray())),
        "latin-1" => Ok(new ByteArrayContent(Encoding.Latin1.GetBytes("{\"a\":\"é\"}")), "iso-8859-1"),
        "UTF-16" => Ok(new ByteArrayContent([.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Json)]), "utf-16"),
        "error status" => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = Utf8Json(new ByteArrayContent(Utf8)) },
        "over the limit, undeclared" => Ok(Undeclared(new byte[50_001])),
        "over the limit, declared short" => Ok(Declared(new byte[60_000], 10)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static HttpResponseMessage Ok(HttpContent content, string charset = "utf-8") =>
        new(HttpStatusCode.OK) { Content = Utf8Json(content, charset) };

    private static HttpContent Utf8Json(HttpContent content, string charset = "utf-8")
    {
        content.Headers.ContentType = new("application/json") { CharSet = charset };
        return content;
    }

    // A stream that cannot tell its length, as a chunked answer reads.
    private static HttpContent Undeclared(byte[] bytes)
    {
        var content = new StreamContent(new UnseekableStream(bytes));
        Assert.Null(content.Headers.ContentLength);
        return content;
    }

    private static HttpContent Declared(byte[] bytes, long length)
    {
        // The header is set by hand and need not match the stream: the cases declare 5 bytes for a
        // longer body, or 10 more than there are.
        var content = new StreamContent(new UnseekableStream(bytes));
        content.Headers.ContentLength = length;
        return content;
    }

    /// <summary>
    /// Answers each request by calling the function, so no connection is made and a test can vary
    /// the reply from one request to the next.
    /// </summary>
    private sealed class OneAnswer(Func<HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(answer());
    }

    // Hands out at most 1000 bytes a read, so that a body arrives in pieces.
    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream; without this the
        /// undeclared cases would carry one.
        /// </summary>
        public override bool CanSeek => false;

        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1000));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 1000)]);

        /// <summary>
        /// The cap is repeated in each overload, since the reader may use whichever it likes. The
        /// 100,000-byte body therefore takes at least 100 reads.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, 1000)], cancellationToken);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            base.ReadAsync(buffer, offset, Math.Min(count, 1000), cancellationToken);
    }
}
