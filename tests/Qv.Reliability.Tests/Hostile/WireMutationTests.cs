/*
 * Builds one good HTTP answer in memory, damages it with a randomly drawn edit and sends the bytes
 * as the server's reply. ReplyInvariants plays and checks each exchange on a single harness, so
 * session state carries over from one case to the next. Static fields initialise in textual order
 * and Mutated reads the lengths of Good and Pieces, so it must stay below both.
 */
using System.Text;
using CsCheck;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Networking;

namespace Qv.Reliability.Tests.Hostile;

/// <summary>
/// Whole HTTP answers mutated byte by byte on the wire (status line, headers, framing, body, invalid UTF-8)
/// through the loopback peer: every exchange ends and keeps the reply rules.
/// </summary>
[Collection(StaticStateCollection.Name)]
[Trait("Category", "Reliability")]
public sealed class WireMutationTests
{
    public const int Cases = 200;

    private static readonly byte[] Good = Answer(Replies.LoggedIn(userId: 7));

    private static byte[] Answer(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        return [.. Encoding.ASCII.GetBytes(RawReplies.Head(200, bytes.Length)), .. bytes];
    }

    private static readonly byte[][] Pieces =
    [
        "\r\n"u8.ToArray(), "\r\n\r\n"u8.ToArray(), "Content-Length: 99999\r\n"u8.ToArray(), "Transfer-Encoding: chunked\r\n"u8.ToArray(),
        "; charset=utf-16"u8.ToArray(), [0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0x00], "HTTP/1.1 500 X\r\n"u8.ToArray(),
        "{\"sessionId\":"u8.ToArray(), "]]]]"u8.ToArray(),
    ];

    /// <summary>
    /// The draw for the position includes Good.Length, one past the last byte: op 0 clamps it to
    /// the last byte, op 1 then appends, and ops 2 and 3 remove nothing.
    /// </summary>
    private static readonly Gen<byte[]> Mutated = Gen.Select(Gen.Int[0, 4], Gen.Int[0, Good.Length], Gen.Int[0, 200], Gen.Int[0, Pieces.Length - 1], Gen.Byte,
        (op, at, length, piece, value) =>
        {
            var bytes = Good.ToList();
            switch (op)
            {
                case 0:
                    bytes[Math.Min(at, bytes.Count - 1)] = value;
                    break;
                case 1:
                    bytes.InsertRange(at, Pieces[piece]);
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(length, bytes.Count - at));
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // A different declared length for the same bytes.
                    var text = Encoding.Latin1.GetString(bytes.ToArray());
                    // Latin-1 maps each byte to one character and back, so the other bytes return
                    // unchanged. A drawn length of 12 puts 120 in front of the declared digits.
                    return Encoding.Latin1.GetBytes(text.Replace("Content-Length: ", "Content-Length: " + length + "0", StringComparison.Ordinal));
            }

            return bytes.ToArray();
        });

    [Fact]
    public async Task Mutated_answers_on_the_wire_keep_the_reply_rules()
    {
        await using var harness = ProtocolHarness.Start();
        var rules = new ReplyInvariants(harness);
        // A clean login first gives the session something to lose; its user id 1 differs from the
        // 7 in Good.
        await rules.ExchangeAndCheckAsync(CannedReply.Json(Replies.LoggedIn(userId: 1)));

        // One thread, because the cases share the harness and the static game state.
        await Mutated.SampleAsync(async bytes =>
        {
            await rules.ExchangeAndCheckAsync(Raw(bytes));
        }, iter: Cases, threads: 1, print: bytes => Encoding.Latin1.GetString(bytes));

        Assert.Equal(Cases + 1, rules.Checked);
    }

    private static CannedReply Raw(byte[] bytes) => new(200, string.Empty)
    {
        Raw = async (stream, _, cancel) => await stream.WriteAsync(bytes, cancel),
    };
}
