namespace Qv.Platform;

/// <summary>
/// The buffers reply bodies are read into, kept from one reply to the next: a player's state is read every few
/// seconds and is far larger than the collector's small-object limit, so a fresh buffer per reply would be a large
/// object each time. One spare is kept, the largest handed back, and only up to <see cref="MaxSpareBytes"/>: a
/// freak reply's buffer goes with its reply. Safe to use from several exchanges at once; a rent that finds the
/// spare taken or too small gets a new buffer.
/// </summary>
public sealed class ReplyBufferPool
{
    /// <summary>The largest buffer kept for the next reply; larger ones are left to the collector when returned.</summary>
    public const int MaxSpareBytes = 4 * 1024 * 1024;

    private readonly Lock _gate = new();
    private byte[]? _spare;

    /// <summary>A buffer of at least <paramref name="minimumLength"/> bytes; its contents are not cleared.</summary>
    public byte[] Rent(int minimumLength)
    {
        lock (_gate)
        {
            if (_spare is { } spare && spare.Length >= minimumLength)
            {
                _spare = null;
                return spare;
            }
        }

        return GC.AllocateUninitializedArray<byte>(minimumLength);
    }

    /// <summary>Hands a buffer back; the caller must not touch it afterwards.</summary>
    public void Return(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length > MaxSpareBytes)
        {
            return;
        }

        lock (_gate)
        {
            if (_spare is null || _spare.Length < buffer.Length)
            {
                _spare = buffer;
            }
        }
    }

    /// <summary>Lets the spare go, for a poster that is done.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _spare = null;
        }
    }
}
