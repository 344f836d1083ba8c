using System.Text;

namespace Qv.Platform;

/// <summary>
/// The outcome of one form post, with its body (empty when there was none). A body that came as valid UTF-8 is
/// kept as those bytes, which the reply reader takes as they are: a player's large state is then never copied
/// into a text of twice its size, and <see cref="Body"/> makes that text only when something asks for it.
/// The bytes may sit in a buffer lent by the poster's pool: disposing the outcome hands it back, after which the
/// bytes are gone (reading them throws) and only a <see cref="Body"/> made before stays readable. Whoever handles
/// the reply disposes it once nothing refers to its bytes; an outcome never disposed just lets its buffer go.
/// </summary>
public sealed class HttpFormOutcome : IDisposable
{
    private ReadOnlyMemory<byte> _utf8Body;
    private string? _body;
    private byte[]? _lease;
    private ReplyBufferPool? _pool;
    private bool _disposed;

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

    /// <summary>A UTF-8 body that lies in <paramref name="lease"/>, which goes back to <paramref name="pool"/> on disposal.</summary>
    internal HttpFormOutcome(HttpFormOutcomeKind kind, int statusCode, ReadOnlyMemory<byte> utf8Body, byte[] lease, ReplyBufferPool pool, string? failureReason)
        : this(kind, statusCode, utf8Body, failureReason)
    {
        _lease = lease;
        _pool = pool;
    }

    public HttpFormOutcomeKind Kind { get; }

    public int StatusCode { get; }

    public string? FailureReason { get; }

    public bool IsSuccess => Kind == HttpFormOutcomeKind.Success;

    /// <summary>The body as text.</summary>
    public string Body => _body ??= Encoding.UTF8.GetString(Utf8Body.Span);

    /// <summary>Whether the body is held as UTF-8 bytes (<see cref="Utf8Body"/>) rather than only as text.</summary>
    public bool HasUtf8Body { get; }

    /// <summary>The body's UTF-8 bytes when <see cref="HasUtf8Body"/>; empty otherwise.</summary>
    public ReadOnlyMemory<byte> Utf8Body
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed && HasUtf8Body, this);
            return _utf8Body;
        }
    }

    /// <summary>Hands a lent buffer back to its pool; the bytes are not readable afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _utf8Body = default;
        if (_lease is { } lease)
        {
            _lease = null;
            _pool!.Return(lease);
            _pool = null;
        }
    }
}
