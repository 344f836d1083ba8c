using System.Net.Sockets;
using System.Text;

namespace Qv.Client.Tests.TestSupport;

/// <summary>Answers that break HTTP in the ways a real network does: resets, cut bodies, broken framing.</summary>
public static class RawReplies
{
    public static string Head(int status, long? contentLength, bool chunked = false) =>
        $"HTTP/1.1 {status} OK\r\nContent-Type: application/json; charset=utf-8\r\n"
        + (contentLength is { } length ? $"Content-Length: {length}\r\n" : string.Empty)
        + (chunked ? "Transfer-Encoding: chunked\r\n" : string.Empty)
        + "Connection: close\r\n\r\n";

    /// <summary>Writes <paramref name="text"/> as it stands, then closes (or resets) the connection.</summary>
    public static CannedReply Bytes(string text, bool reset = false) => new(200, string.Empty)
    {
        Raw = async (stream, socket, cancel) =>
        {
            await stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancel);
            await stream.FlushAsync(cancel);
            if (reset)
            {
                socket.LingerState = new LingerOption(true, 0);
            }
        },
    };

    /// <summary>The connection is closed in order, with no answer at all.</summary>
    public static CannedReply Closed() => Bytes(string.Empty);

    /// <summary>A body that promises more bytes than it sends.</summary>
    public static CannedReply CutBody(string body = "{\"Status\":1,\"Display") => Bytes(Head(200, body.Length + 100) + body);

    /// <summary>A chunked body whose chunk size is not a number.</summary>
    public static CannedReply BrokenChunks() => Bytes(Head(200, null, chunked: true) + "zz\r\n{\"Status\":1}\r\n0\r\n\r\n");

    /// <summary>Half a body, then a reset.</summary>
    public static CannedReply ResetMidBody(string body = "{\"Status\":1,\"Display") => Bytes(Head(200, body.Length + 100) + body, reset: true);

    /// <summary>A whole, well-framed body sent in chunks without a declared length.</summary>
    public static CannedReply Chunked(string body)
    {
        var bytes = Encoding.UTF8.GetByteCount(body);
        return Bytes(Head(200, null, chunked: true) + bytes.ToString("X") + "\r\n" + body + "\r\n0\r\n\r\n");
    }
}
