using System.Numerics;
using Qv.Toolkit.Layout;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// A vertical list that holds every record but makes item objects only for the records in and near the view of the
/// scroll view it lies in, and re-uses them as the list scrolls: an item that leaves the view is shown again with a
/// record that comes into it. Its object is the scroll view's content and carries a <see cref="VerticalLayoutGroup"/>;
/// the items are its first children, in record order, and the group's top and bottom padding stand for the records
/// above and below them, so the content is as tall as the whole list and the scroll keys, the wheel and the
/// scrollbar behave as if every item were there. The heights come from the <see cref="Source"/>, without the items.
/// </summary>
/// <remarks>
/// The items are brought in line when the records change (<see cref="Refresh"/>, at once) and in the frame's
/// update when the view has moved or changed its size, before the layout pass places them. Items beyond what the
/// view needs show the records next to it; those that no record can take (the list grew shorter) are destroyed, so
/// the list holds no hidden objects.
/// </remarks>
public sealed class VirtualList : Component
{
    private readonly List<SceneObject> _items = new(16);
    private readonly List<int> _indices = new(16);
    private readonly List<SceneObject> _spare = new(16);

    // _tops[k]: where record k's item starts below the first one, spacing included; _tops[Count]: the list's length
    // with one spacing more.
    private float[] _tops = new float[1];
    private int _count;
    private VerticalLayoutGroup? _group;
    private ScrollView? _view;
    private Vector4 _padding;
    private bool _paddingKnown;
    private float _syncedOffset = float.NaN;
    private float _syncedHeight = float.NaN;
    private bool _syncing;

    public IVirtualListSource? Source { get; set; }

    /// <summary>How much of the view's height is made ready above and below it, so that scrolling finds items there.</summary>
    public float Overscan { get; set; } = 0.5f;

    /// <summary>The item objects now made, in record order.</summary>
    public IReadOnlyList<SceneObject> Items => _items;

    /// <summary>How many records the list holds.</summary>
    public int Count => _count;

    /// <summary>The record index of the <paramref name="position"/>-th item now made.</summary>
    public int IndexAt(int position) => _indices[position];

    /// <summary>The item showing record <paramref name="index"/>, or null while it has none.</summary>
    public SceneObject? ItemOf(int index)
    {
        var position = _indices.BinarySearch(index);
        return position >= 0 ? _items[position] : null;
    }

    /// <summary>Where record <paramref name="index"/>'s item starts below the content's top, padding included.</summary>
    public float TopOf(int index) => Padding.Y + _tops[Math.Clamp(index, 0, _count)];

    /// <summary>The content's height: the whole list with its padding.</summary>
    public float ContentHeight => Padding.Y + Padding.W + (_count > 0 ? _tops[_count] - Spacing : 0);

    /// <summary>Takes the records as they are now: keeps the items whose records stay, and makes those the view needs.</summary>
    public void Refresh()
    {
        var source = Source;
        _count = source?.Count ?? 0;
        MeasureRecords(source);
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var index = item.IsDestroyed || source is null ? -1 : source.IndexOf(item);
            if (index < 0 || index >= _count)
            {
                ReleaseAt(i--);
            }
            else
            {
                _indices[i] = index;
            }
        }

        SortItems();
        Sync();
    }

    protected override void Update()
    {
        if (View is { } view && (view.VerticalOffset != _syncedOffset || view.Rect.Height != _syncedHeight))
        {
            Sync();
        }
    }

    protected override void OnDestroy()
    {
        _items.Clear();
        _indices.Clear();
        _spare.Clear();
    }

    private float Spacing => Group?.Spacing ?? 0;

    private Vector4 Padding
    {
        get
        {
            if (!_paddingKnown && Group is { } group)
            {
                // The padding the screen gives; the list adds the room of the records without items to it.
                _padding = group.Padding;
                _paddingKnown = true;
            }

            return _padding;
        }
    }

    private VerticalLayoutGroup? Group => _group ??= GetComponent<VerticalLayoutGroup>();

    private ScrollView? View => _view is { IsDestroyed: false } ? _view : _view = ScrollView.Above(SceneObject);

    private void MeasureRecords(IVirtualListSource? source)
    {
        if (_tops.Length < _count + 1)
        {
            _tops = new float[Math.Max(_count + 1, _tops.Length * 2)];
        }

        var spacing = Spacing;
        var top = 0f;
        for (var i = 0; i < _count; i++)
        {
            _tops[i] = top;
            top += source!.HeightOf(i) + spacing;
        }

        _tops[_count] = top;
    }

    // Records keep their order from one reply to the next, so the items rarely need sorting; a few are put right.
    private void SortItems()
    {
        for (var i = 1; i < _items.Count; i++)
        {
            var index = _indices[i];
            var item = _items[i];
            var j = i - 1;
            while (j >= 0 && _indices[j] > index)
            {
                _indices[j + 1] = _indices[j];
                _items[j + 1] = _items[j];
                j--;
            }

            _indices[j + 1] = index;
            _items[j + 1] = item;
            if (j >= 0 && _indices[j] == index)
            {
                // Two items claim one record: the later one goes.
                ReleaseAt(j + 1);
                i--;
            }
        }
    }

    /// <summary>Makes the items of the records in and near the view, re-using those that have left it.</summary>
    private void Sync()
    {
        var source = Source;
        if (_syncing || source is null || IsDestroyed)
        {
            return;
        }

        _syncing = true;
        try
        {
            var view = View;
            var height = view?.Rect.Height ?? 0;
            var offset = view?.VerticalOffset ?? 0;
            _syncedOffset = offset;
            _syncedHeight = height;

            // The offset the view will clamp to once the content takes the list's height.
            offset = Math.Clamp(offset, 0, MathF.Max(0, ContentHeight - height));
            var margin = height * Overscan;
            FindRange(offset - margin - Padding.Y, offset + height + margin - Padding.Y, out var first, out var end);

            for (var i = 0; i < _items.Count; i++)
            {
                if (_indices[i] < first || _indices[i] >= end)
                {
                    ReleaseAt(i--);
                }
            }

            var position = 0;
            for (var index = first; index < end; index++)
            {
                if (position < _items.Count && _indices[position] == index)
                {
                    position++;
                    continue;
                }

                if (TakeItem(source) is not { } item)
                {
                    break;
                }

                _items.Insert(position, item);
                _indices.Insert(position, index);
                position++;
                source.BindItem(item, index);
            }

            // Items left over show the records next to the range rather than go: as the list scrolls on over items
            // of other heights the view needs one more or one fewer, and an object kept costs less than one made.
            while (_spare.Count > 0 && (end < _count || first > 0))
            {
                var item = _spare[^1];
                _spare.RemoveAt(_spare.Count - 1);
                var index = end < _count ? end++ : --first;
                var at = index == first ? 0 : _items.Count;
                _items.Insert(at, item);
                _indices.Insert(at, index);
                source.BindItem(item, index);
            }

            foreach (var spare in _spare)
            {
                spare.Destroy();
            }

            _spare.Clear();
            PlaceItems();
        }
        finally
        {
            _syncing = false;
        }
    }

    // [first, end): the records whose items overlap [top, bottom) of the list's length.
    private void FindRange(float top, float bottom, out int first, out int end)
    {
        var spacing = Spacing;

        // The first record whose item ends below the top; its end is the next one's start less the spacing.
        var low = 0;
        var high = _count;
        while (low < high)
        {
            var middle = low + ((high - low) / 2);
            if (_tops[middle + 1] - spacing <= top)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        first = low;
        end = first;
        while (end < _count && (_tops[end] < bottom || end == first))
        {
            end++;
        }
    }

    private SceneObject? TakeItem(IVirtualListSource source)
    {
        if (_spare.Count > 0)
        {
            var item = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            return item;
        }

        return source.CreateItem(SceneObject);
    }

    private void ReleaseAt(int position)
    {
        var item = _items[position];
        _items.RemoveAt(position);
        _indices.RemoveAt(position);
        if (!item.IsDestroyed)
        {
            DropFocusIn(item);
            Source?.ReleaseItem(item);
            _spare.Add(item);
        }
    }

    // A released item shows another record next, or goes: a focus left inside it would have Enter press a button of
    // a record the player never chose.
    private void DropFocusIn(SceneObject item)
    {
        if (SceneObject.Scene is { } scene && scene.InputRouter.Focused is Component { SceneObject: { } focused }
            && (focused == item || focused.IsDescendantOf(item)))
        {
            scene.InputRouter.SetFocus(null);
        }
    }

    // The items first among the children in record order, and the padding standing in for the records around them.
    private void PlaceItems()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Parent == SceneObject && !ReferenceEquals(SceneObject.Children[i], item))
            {
                item.SetSiblingIndex(i);
            }
        }

        if (Group is not { } group)
        {
            return;
        }

        var padding = Padding;
        if (_items.Count > 0)
        {
            padding.Y += _tops[_indices[0]];
            padding.W += _tops[_count] - _tops[_indices[^1] + 1];
        }
        else if (_count > 0)
        {
            padding.W += _tops[_count] - Spacing;
        }

        group.Padding = padding;
    }
}
