namespace Qv.Desktop.Push;

/// <summary>
/// A read-only view of a push stream that fails as soon as one line, or one event (the lines up to a blank
/// one), grows past <see cref="MaxBytes"/>: the event parser buffers a line and an event's data until they
/// end, so without this a server that never ends a line would fill the memory. The bytes past the limit are
/// never read, and the caller drops the connection with them. It also tells whether anything came at all, so
/// that a stream which was answered counts as a good connection even when it carried comments only.
/// </summary>
internal sealed class LineLimitStream(Stream inner, long maxBytes) : Stream
{
    private long _eventBytes;
    private bool _lineStarted;
    private bool _afterCarriageReturn;

    public long MaxBytes { get; } = maxBytes;

    /// <summary>Whether the server sent at least one byte.</summary>
    public bool AnythingRead { get; private set; }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var read = inner.Read(buffer);
        Count(buffer[..read]);
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Count(buffer.Span[..read]);
        return read;
    }

    /// <summary>
    /// Follows the line ends as the event stream defines them (CR, LF or CR LF): a line that ends while empty
    /// ends the event, so the count starts again there.
    /// </summary>
    private void Count(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > 0)
        {
            AnythingRead = true;
        }

        foreach (var b in bytes)
        {
            if (b == (byte)'\n' && _afterCarriageReturn)
            {
                _afterCarriageReturn = false;
                continue;
            }

            _afterCarriageReturn = b == (byte)'\r';
            if (b is (byte)'\n' or (byte)'\r')
            {
                if (!_lineStarted)
                {
                    _eventBytes = 0;
                }

                _lineStarted = false;
                continue;
            }

            _lineStarted = true;
            if (++_eventBytes > MaxBytes)
            {
                throw new InvalidDataException($"a push line or event longer than {MaxBytes} bytes; the stream is dropped unread from there");
            }
        }
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
