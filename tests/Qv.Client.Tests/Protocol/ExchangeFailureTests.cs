/*
 * Checks what a failed, refused or very long server reply leaves behind: the reply object, the
 * stored session and user data, and the log lines. The exchange tests start their own
 * ProtocolHarness, set the limit or queue a special reply where needed, run one command and then
 * compare the log by level: information for the given lines, warning for the cause. The last tests
 * call ReplyLogText directly, because where a text is cut depends only on the body and the cap.
 * DiamondManager.UserData is static, so these tests share a collection with others that touch such
 * state.
 */
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Game;
using Qv.Game.Models;
using Qv.Networking;

namespace Qv.Client.Tests.Protocol;

/// <summary>Network failures and oversized replies: the given lines stay, the log says why, nothing changes.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ExchangeFailureTests
{
    private const string TextLine = "[NetworkManager] text: ";
    /// <summary>
    /// Compared exactly, so both U+FFFD characters are part of the expected text. The body and then
    /// " !" follow the trailing space.
    /// </summary>
    private const string FailureLine = "[NetworkManager] B\uFFFD\uFFFDd: ";

    public static TheoryData<string> Failures => ["reset", "closed", "cut body", "reset mid-body", "broken chunks"];

    /// <summary>
    /// Each name in Failures needs an arm here; one without it throws and fails its case.
    /// </summary>
    private static CannedReply Failure(string name) => name switch
    {
        "reset" => new CannedReply(200, string.Empty) { Drop = true },
        "closed" => RawReplies.Closed(),
        "cut body" => RawReplies.CutBody(),
        "reset mid-body" => RawReplies.ResetMidBody(),
        "broken chunks" => RawReplies.BrokenChunks(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_network_failure_keeps_the_two_given_lines_and_adds_the_command_and_its_cause(string failure)
    {
        await using var harness = ProtocolHarness.Start();
        // A successful exchange first puts user data in place, so that the Same check below can
        // show the failure did not replace it.
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());
        var user = DiamondManager.UserData;
        // Drops the lines of the first exchange; the exact list and the Single check below would
        // otherwise count them too.
        harness.Log.Clear();
        harness.Server.Enqueue(Failure(failure));

        var reply = await harness.ExchangeAsync(Commands.CollectDiamonds);

        Assert.False(reply!.RequestComplete);
        Assert.Same(user, DiamondManager.UserData);
        // With no body to show, the text line ends after its prefix and the failure line has two
        // spaces before the exclamation mark, even when part of a body was sent.
        Assert.Equal([TextLine, FailureLine + " !"], harness.Log.Texts(LogLevel.Information));
        var cause = Assert.Single(harness.Log.Texts(LogLevel.Warning));
        Assert.StartsWith("[NetworkManager] CollectDiamonds failed: ", cause, StringComparison.Ordinal);
        // The cause reaches below HttpClient's own "error while sending" to what the socket or the framing said.
        Assert.Contains("Exception: ", cause, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', cause);
    }

    [Fact]
    public async Task An_error_status_names_its_status_on_the_cause_line()
    {
        await using var harness = ProtocolHarness.Start();

        await harness.ExchangeAsync(Commands.GetUserData, "{\"error\":true}", status: 503);

        // Unlike a broken connection, an error status comes with a readable body, so both lines
        // carry it and only the warning names the status.
        Assert.Equal([TextLine + "{\"error\":true}", FailureLine + "{\"error\":true} !"], harness.Log.Texts(LogLevel.Information));
        Assert.Equal(["[NetworkManager] GetUserData failed: HTTP status 503"], harness.Log.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_reply_above_the_limit_is_refused_unparsed_with_a_line_that_says_so(bool chunked)
    {
        await using var harness = ProtocolHarness.Start();
        harness.Network.Configure(new NetworkSettings { BaseAddress = harness.Server.BaseAddress, MaxReplyBytes = 4096 });
        // The 5000 filler characters alone exceed the 4096 bytes.
        var body = Replies.LoggedIn(message: new string('x', 5000));
        // A chunked reply declares no total length in advance, so the limit must also hold for
        // what is read.
        harness.Server.Enqueue(chunked ? RawReplies.Chunked(body) : CannedReply.Json(body));

        var reply = await harness.ExchangeAsync(Commands.GetUserData);

        Assert.False(reply!.RequestComplete);
        Assert.Null(harness.Network.SessionId);
        Assert.Null(DiamondManager.UserData);
        Assert.Equal([TextLine, FailureLine + " !"], harness.Log.Texts(LogLevel.Information));
        var cause = Assert.Single(harness.Log.Texts(LogLevel.Warning));
        Assert.Contains("larger than the limit of 4096 bytes", cause, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_reply_at_the_limit_is_handled()
    {
        await using var harness = ProtocolHarness.Start();
        var body = Replies.LoggedIn();
        // The limit is set to the body's exact UTF-8 size: it is inclusive, and counted in bytes
        // rather than characters.
        harness.Network.Configure(new NetworkSettings { BaseAddress = harness.Server.BaseAddress, MaxReplyBytes = System.Text.Encoding.UTF8.GetByteCount(body) });

        var reply = await harness.ExchangeAsync(Commands.GetUserData, body);

        Assert.True(reply!.RequestComplete);
    }

    [Fact]
    public async Task A_long_body_is_logged_by_its_start_and_its_length_and_still_handled()
    {
        await using var harness = ProtocolHarness.Start();
        var body = Replies.LoggedIn(message: new string('x', 30_000));

        var reply = await harness.ExchangeAsync(Commands.GetUserData, body);

        Assert.True(reply!.RequestComplete);
        var line = Assert.Single(harness.Log.Texts(LogLevel.Information));
        Assert.StartsWith(TextLine + body[..100], line, StringComparison.Ordinal);
        Assert.EndsWith("\u2026 (" + body.Length + " characters in all)", line, StringComparison.Ordinal);
        // The extra 100 leaves room for the prefix and the length note around the capped text.
        Assert.True(line.Length < ReplyLogText.DefaultMaxCharacters + 100, "line of " + line.Length);
    }

    [Theory]
    [InlineData("{\"UserData\":{\"sessionId\":\"SECRET-SESSION-SECRET\"}}", 30)]
    [InlineData("{\"UserData\":{\"sessionId\":\"SECRET-SESSION-SECRET\"}}", 14)]
    [InlineData("{\"CodeData\":{\"Code\":\"SECRET\"},\"x\":1}", 24)]
    public void A_secret_cut_at_the_cap_leaves_no_part_of_it(string body, int cap)
    {
        // Counted in the raw body, cap 30 falls after "SECR", cap 14 just after the quote that
        // opens the sessionId key, and cap 24 after "SEC" in the third body.
        var text = ReplyLogText.Of(body, cap);

        Assert.DoesNotContain("SEC", text, StringComparison.Ordinal);
        Assert.EndsWith("(" + body.Length + " characters in all)", text, StringComparison.Ordinal);
    }

    /// <summary>A body held as UTF-8 bytes gives the very line its text gives, cut or not, at any cap.</summary>
    [Theory]
    [InlineData("{\"UserData\":{\"sessionId\":\"SECRET-SESSION-SECRET\"}}", 30)]
    [InlineData("{\"UserData\":{\"sessionId\":\"SECRET-SESSION-SECRET\"}}", 4000)]
    [InlineData("{\"QueryMessage\":\"Zażółć gęślą jaźń\"}", 22)]
    [InlineData("{\"QueryMessage\":\"😀😀😀\"}", 18)]
    [InlineData("{\"QueryMessage\":\"😀😀😀\"}", 19)]
    [InlineData("{\"QueryMessage\":\"😀😀😀\"}", 0)]
    [InlineData("😀", 0)]
    [InlineData("😀", 1)]
    [InlineData("", 10)]
    public void A_body_as_bytes_is_logged_as_its_text_is(string body, int cap) =>
        Assert.Equal(ReplyLogText.Of(body, cap), ReplyLogText.Of(System.Text.Encoding.UTF8.GetBytes(body), cap));
}
