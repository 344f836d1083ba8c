namespace Qv.Game.Organisation;

/// <summary>
/// A stable counting sort of items by group, in arrays kept from sort to sort: afterwards the items of group g
/// stand in <see cref="Order"/> from <c>Start[g]</c> up to <c>Start[g + 1]</c>, in their own order.
/// </summary>
internal sealed class GroupSort
{
    private int[] _start = [];
    private int[] _order = [];
    private int _groups;
    private int _placed;

    /// <summary>Where each group starts in <see cref="Order"/>; one entry more than there are groups holds the total.</summary>
    public ReadOnlySpan<int> Start => _start.AsSpan(0, _groups + 1);

    /// <summary>The items' indexes, group after group.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _placed);

    /// <summary>Sorts the items 0 to n - 1 by <paramref name="groupOf"/> (0 to <paramref name="groups"/> - 1; left out when negative).</summary>
    public void Sort(ReadOnlySpan<int> groupOf, int groups)
    {
        if (_start.Length <= groups)
        {
            _start = new int[Math.Max(groups + 1, _start.Length * 2)];
        }

        var start = _start.AsSpan(0, groups + 1);
        start.Clear();
        foreach (var group in groupOf)
        {
            if (group >= 0)
            {
                start[group]++;
            }
        }

        // Each group's end, then filled from the back, which leaves each entry at its group's start.
        var total = 0;
        for (var group = 0; group < groups; group++)
        {
            total += start[group];
            start[group] = total;
        }

        start[groups] = total;
        if (_order.Length < total)
        {
            _order = new int[Math.Max(total, _order.Length * 2)];
        }

        for (var i = groupOf.Length - 1; i >= 0; i--)
        {
            var group = groupOf[i];
            if (group >= 0)
            {
                _order[--start[group]] = i;
            }
        }

        _groups = groups;
        _placed = total;
    }
}
