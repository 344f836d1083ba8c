using System.Runtime.InteropServices;
using System.Text;

namespace Qv.Desktop.Rendering;

/// <summary>
/// The zero-terminated UTF-8 form of the strings the frame draws, kept in native memory so drawing a text
/// that has not changed allocates nothing. Keyed by string instance: widgets keep their laid-out runs,
/// so the same instance comes back every frame; a new string costs one encoding. The least recently used
/// entry goes when the cache is full.
/// </summary>
public sealed unsafe class Utf8TextCache(int capacity = 2048) : IDisposable
{
    private readonly Dictionary<string, Entry> _entries = new(capacity, ReferenceEqualityComparer.Instance);
    private long _clock;

    public int Count => _entries.Count;

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    /// <summary>The address of the text's UTF-8 bytes followed by a zero byte; valid until the entry is evicted.</summary>
    public nint Get(string text)
    {
        if (_entries.TryGetValue(text, out var entry))
        {
            entry.LastUse = ++_clock;
            return (nint)entry.Bytes;
        }

        entry = _entries.Count >= Capacity ? EvictOldest() : new Entry();
        var length = Encoding.UTF8.GetByteCount(text);
        if (entry.Allocated < length + 1)
        {
            NativeMemory.Free(entry.Bytes);
            entry.Bytes = (byte*)NativeMemory.Alloc((nuint)(length + 1));
            entry.Allocated = length + 1;
        }

        Encoding.UTF8.GetBytes(text, new Span<byte>(entry.Bytes, length));
        entry.Bytes[length] = 0;
        entry.LastUse = ++_clock;
        _entries.Add(text, entry);
        return (nint)entry.Bytes;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            NativeMemory.Free(entry.Bytes);
            entry.Bytes = null;
        }

        _entries.Clear();
    }

    private Entry EvictOldest()
    {
        string? oldestKey = null;
        Entry? oldest = null;
        foreach (var (key, entry) in _entries)
        {
            if (oldest is null || entry.LastUse < oldest.LastUse)
            {
                oldestKey = key;
                oldest = entry;
            }
        }

        _entries.Remove(oldestKey!);
        return oldest!;
    }

    private sealed class Entry
    {
        public byte* Bytes;
        public int Allocated;
        public long LastUse;
    }
}
