using System.Numerics;

namespace Qv.Game.Organisation;

/// <summary>
/// For each number of a list, the first position at which it stands, in plain arrays kept from build to build, so
/// that a rebuild neither allocates nor hashes through a comparer.
/// </summary>
/// <remarks>
/// Numbers handed out one after another, the usual case, are looked up directly by their distance from the least
/// of them, which keeps neighbouring numbers side by side in memory; numbers spread wider than a few times the
/// list's length go into an open-addressing table instead.
/// </remarks>
internal sealed class FirstIndexByKey
{
    // The direct table may be this many times longer than the list.
    private const int DirectSpread = 4;

    private int[] _keys = [];

    // Position + 1, so that a cleared table reads as empty.
    private int[] _positions = [];
    private int _size;
    private bool _direct;
    private long _least;
    private int _shift;

    /// <summary>Enters every number of <paramref name="keys"/>; <paramref name="firstOf"/> gets each one's first position.</summary>
    public void Build(ReadOnlySpan<int> keys, Span<int> firstOf)
    {
        var least = int.MaxValue;
        var most = int.MinValue;
        foreach (var key in keys)
        {
            least = Math.Min(least, key);
            most = Math.Max(most, key);
        }

        var spread = keys.IsEmpty ? 0 : (long)most - least + 1;
        _direct = spread <= (long)keys.Length * DirectSpread;
        if (_direct)
        {
            _least = least;
            Reserve((int)spread);
            for (var i = 0; i < keys.Length; i++)
            {
                ref var stored = ref _positions[keys[i] - least];
                if (stored == 0)
                {
                    stored = i + 1;
                }

                firstOf[i] = stored - 1;
            }

            return;
        }

        // At most half full, so that probes stay short.
        var bits = Math.Max(4, BitOperations.Log2((uint)keys.Length * 2 - 1) + 1);
        _shift = 32 - bits;
        Reserve(1 << bits);
        for (var i = 0; i < keys.Length; i++)
        {
            firstOf[i] = Add(keys[i], i);
        }
    }

    /// <summary>The first position of <paramref name="key"/>, or -1.</summary>
    public int Find(int key)
    {
        if (_direct)
        {
            var offset = key - _least;
            return (ulong)offset < (ulong)_size ? _positions[offset] - 1 : -1;
        }

        var mask = _size - 1;
        for (var slot = Slot(key); ; slot = (slot + 1) & mask)
        {
            var stored = _positions[slot];
            if (stored == 0 || _keys[slot] == key)
            {
                return stored - 1;
            }
        }
    }

    private int Add(int key, int position)
    {
        var mask = _size - 1;
        for (var slot = Slot(key); ; slot = (slot + 1) & mask)
        {
            var stored = _positions[slot];
            if (stored == 0)
            {
                _keys[slot] = key;
                _positions[slot] = position + 1;
                return position;
            }

            if (_keys[slot] == key)
            {
                return stored - 1;
            }
        }
    }

    /// <summary>Clears the first <paramref name="size"/> entries of the table, making room for them first.</summary>
    private void Reserve(int size)
    {
        _size = size;
        if (_positions.Length < size)
        {
            _positions = new int[Math.Max(size, _positions.Length * 2)];
        }
        else
        {
            Array.Clear(_positions, 0, size);
        }

        if (!_direct && _keys.Length < size)
        {
            _keys = new int[_positions.Length];
        }
    }

    // Fibonacci hashing: numbers with a common stride still spread over the whole table.
    private int Slot(int key) => (int)(((uint)key * 2654435769u) >> _shift);
}
