using System.Numerics;

namespace Qv.Game.Organisation;

/// <summary>
/// For each number, the first position in a list at which it stands: an open-addressing table of plain arrays,
/// kept and cleared from build to build, so that a rebuild neither allocates nor hashes through a comparer.
/// </summary>
internal sealed class FirstIndexByKey
{
    private int[] _keys = [];

    // Position + 1, so that a cleared table reads as empty.
    private int[] _positions = [];
    private int _shift = 32;

    /// <summary>Empties the table and makes room for <paramref name="count"/> numbers.</summary>
    public void Reset(int count)
    {
        // At most half full, so that probes stay short.
        var bits = Math.Max(4, BitOperations.Log2((uint)Math.Max(1, count) * 2 - 1) + 1);
        var size = 1 << bits;
        if (_keys.Length != size)
        {
            _keys = new int[size];
            _positions = new int[size];
        }
        else
        {
            Array.Clear(_positions);
        }

        _shift = 32 - bits;
    }

    /// <summary>Enters <paramref name="key"/> at <paramref name="position"/> unless it stands earlier; returns its first position.</summary>
    public int Add(int key, int position)
    {
        var mask = _keys.Length - 1;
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

    /// <summary>The first position of <paramref name="key"/>, or -1.</summary>
    public int Find(int key)
    {
        var mask = _keys.Length - 1;
        for (var slot = Slot(key); ; slot = (slot + 1) & mask)
        {
            var stored = _positions[slot];
            if (stored == 0 || _keys[slot] == key)
            {
                return stored - 1;
            }
        }
    }

    // Fibonacci hashing: consecutive numbers, the usual case, spread over the whole table.
    private int Slot(int key) => (int)(((uint)key * 2654435769u) >> _shift);
}
