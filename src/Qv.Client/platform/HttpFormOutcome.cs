using System.Text;

namespace Qv.Platform;

/// <summary>How one form post ended.</summary>
public enum HttpFormOutcomeKind
{
    Success,

    /// <summary>No answer came: refused, unreachable, reset, or the address was not allowed.</summary>
    NoConnection,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ErrorStatus,

    /// <summary>The status was fine but the body could not be read as text.</summary>
    UnreadableBody,
}

/// <summary>
/// The outcome of one form post, with its body (empty when there was none). A body that came as valid UTF-8 is
/// kept as those bytes, which the reply reader takes as they are: a player's large state is then never copied
/// into a text of twice its size, and <see cref="Body"/> makes that text only when something asks for it.
/// </summary>
public sealed class HttpFormOutcome
{
    private readonly ReadOnlyMemory<byte> _utf8Body;
    private string? _body;

    public HttpFormOutcome(HttpFormOutcomeKind kind, int statusCode, string body, string? failureReason)
    {
        Kind = kind;
        StatusCode = statusCode;
        _body = body ?? string.Empty;
        FailureReason = failureReason;
    }

    /// <param name="utf8Body">The body as valid UTF-8, without a byte order mark.</param>
    public HttpFormOutcome(HttpFormOutcomeKind kind, int statusCode, ReadOnlyMemory<byte> utf8Body, string? failureReason)
    {
        Kind = kind;
        StatusCode = statusCode;
        _utf8Body = utf8Body;
        HasUtf8Body = true;
        FailureReason = failureReason;
    }

    public HttpFormOutcomeKind Kind { get; }

    public int StatusCode { get; }

    public string? FailureReason { get; }

    public bool IsSuccess => Kind == HttpFormOutcomeKind.Success;

    /// <summary>The body as text.</summary>
    public string Body => _body ??= Encoding.UTF8.GetString(_utf8Body.Span);

    /// <summary>Whether the body is held as UTF-8 bytes (<see cref="Utf8Body"/>) rather than only as text.</summary>
    public bool HasUtf8Body { get; }

    /// <summary>The body's UTF-8 bytes when <see cref="HasUtf8Body"/>; empty otherwise.</summary>
    public ReadOnlyMemory<byte> Utf8Body => _utf8Body;
}
