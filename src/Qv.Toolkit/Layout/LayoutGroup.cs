using System.Numerics;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Layout;

/// <summary>
/// Places the active children of its object one after another along an axis, inside <see cref="Padding"/>
/// (left, top, right, bottom), <see cref="Spacing"/> apart. Along each axis a child either keeps its own size
/// or, when the group controls that axis, gets its preferred size. Spare room along the main axis goes to the
/// children that are flexible or force-expanded (their slots grow); without any, the row of children sits where
/// <see cref="ChildAlignment"/> says. Across the axis a force-expanded controlled child fills the inner size.
/// Children that are hidden or ignore layout take no place. The group's own preferred size is what its
/// children need, padding and spacing included. With <see cref="UniformChildren"/> every shown child is taken to
/// ask what the first one asks (the rows of a list, copies of one template): a pass over 10⁵ rows measures one and
/// places the rest by arithmetic. When, besides, there are many rows and none of them is hidden or ignores layout,
/// a row's slot follows from its index alone, and the pass writes no row at all: each row is placed when its
/// rectangle is first read (<see cref="IRowPlacer"/>), so a pass over 10⁵ rows costs what the rows read after it
/// cost (those near the view, for a culled list).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement, IRowPlacer
{
    /// <summary>The fewest uniform rows that are placed as they are read rather than all in the pass.</summary>
    internal const int RowsPlacedOnReadMinimum = 64;

    private static long s_lastStamp;

    private Vector4 _padding;
    private float _spacing;
    private Alignment _childAlignment = Alignment.UpperLeft;
    private bool _controlChildWidth;
    private bool _controlChildHeight;
    private bool _childForceExpandWidth;
    private bool _childForceExpandHeight;
    private readonly List<SceneObject> _children = new(16);
    private readonly List<float> _sizes = new(16);
    private readonly List<float> _weights = new(16);
    private bool _uniformChildren;

    // The first shown child's sizes and weights (along the vertical, across it) while the children are uniform.
    private float _uniformHeight;
    private float _uniformWidth;
    private float _uniformFlexibleHeight;
    private float _uniformFlexibleWidth;

    // While the rows are placed as they are read: the slots of the last pass, the children's order they were
    // given for, and the stamp that changes with either.
    private RowSlots _slots;
    private int _slotsChildrenVersion;
    private long _stamp;
    private bool _rowMoved;

    protected LayoutGroup(bool vertical) => IsVertical = vertical;

    public bool IsVertical { get; }

    /// <summary>Left, top, right and bottom padding.</summary>
    public Vector4 Padding { get => _padding; set => SetLayoutValue(ref _padding, value); }

    public float Spacing { get => _spacing; set => SetLayoutValue(ref _spacing, value); }

    public Alignment ChildAlignment { get => _childAlignment; set => SetLayoutValue(ref _childAlignment, value); }

    public bool ControlChildWidth { get => _controlChildWidth; set => SetLayoutValue(ref _controlChildWidth, value); }

    public bool ControlChildHeight { get => _controlChildHeight; set => SetLayoutValue(ref _controlChildHeight, value); }

    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SetLayoutValue(ref _childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SetLayoutValue(ref _childForceExpandHeight, value); }

    /// <summary>
    /// Whether every shown child has the sizes and the flexible weights of the first one, so that only the first is
    /// measured. For a list of rows made from one template whose sizes do not hang on what they show.
    /// </summary>
    public bool UniformChildren { get => _uniformChildren; set => SetLayoutValue(ref _uniformChildren, value); }

    public float PreferredWidth { get; private set; } = -1;

    public float PreferredHeight { get; private set; } = -1;

    long IRowPlacer.Stamp => _stamp;

    bool IRowPlacer.RowsNeedNoLayout => _slots.RowsNeedNoLayout;

    /// <summary>Whether the rows are placed as they are read: many uniform rows, each of them taking a place.</summary>
    internal bool PlacesRowsOnRead => PlacesOnRead;

    private bool PlacesOnRead =>
        UniformChildren && SceneObject.Children.Count >= RowsPlacedOnReadMinimum && SceneObject.ChildrenLeftOut == 0;

    public void CalculatePreferredSize(IFontMetrics metrics)
    {
        var count = PlacesOnRead ? MeasureFirstOfAll() : CollectChildren();
        var along = 0f;
        var across = 0f;
        if (UniformChildren)
        {
            along = count * Size(0, IsVertical);
            across = count > 0 ? Size(0, !IsVertical) : 0;
        }

        for (var i = 0; i < _children.Count && !UniformChildren; i++)
        {
            along += Size(i, IsVertical);
            across = MathF.Max(across, Size(i, !IsVertical));
        }

        along += Spacing * Math.Max(0, count - 1);
        var horizontalPadding = Padding.X + Padding.Z;
        var verticalPadding = Padding.Y + Padding.W;
        PreferredWidth = (IsVertical ? across : along) + horizontalPadding;
        PreferredHeight = (IsVertical ? along : across) + verticalPadding;
        _children.Clear();
    }

    public void ApplyLayout()
    {
        var onRead = PlacesOnRead;
        if (!onRead && ReferenceEquals(SceneObject.RowPlacer, this))
        {
            SceneObject.RowPlacer = null;
        }

        var count = onRead ? MeasureFirstOfAll() : CollectChildren();
        if (count == 0)
        {
            return;
        }

        var rect = Rect.WorldRect;
        var inner = new RectF(rect.X + Padding.X, rect.Y + Padding.Y, rect.Width - Padding.X - Padding.Z, rect.Height - Padding.Y - Padding.W);
        var available = IsVertical ? inner.Height : inner.Width;
        var acrossAvailable = IsVertical ? inner.Width : inner.Height;
        var controlAlong = IsVertical ? ControlChildHeight : ControlChildWidth;
        var controlAcross = IsVertical ? ControlChildWidth : ControlChildHeight;
        var expandAlong = IsVertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandAcross = IsVertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignAlong = IsVertical ? ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        var alignAcross = IsVertical ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();

        _sizes.Clear();
        _weights.Clear();
        var total = Spacing * (count - 1);
        var totalWeight = 0f;
        for (var i = 0; i < (UniformChildren ? 1 : count); i++)
        {
            var size = Size(i, IsVertical);
            var weight = Weight(i, IsVertical);
            if (expandAlong)
            {
                weight = MathF.Max(weight, 1);
            }

            _sizes.Add(size);
            _weights.Add(weight);
            var times = UniformChildren ? count : 1;
            total += size * times;
            totalWeight += weight * times;
        }

        var spare = available - total;
        var position = 0f;
        if (spare > 0 && totalWeight <= 0)
        {
            position = spare * alignAlong;
        }

        if (UniformChildren)
        {
            var slot = _sizes[0] + (spare > 0 && totalWeight > 0 ? spare * _weights[0] / totalWeight : 0);
            var size = controlAlong ? slot : _sizes[0];
            var acrossSize = Size(0, !IsVertical);
            if (controlAcross && (expandAcross || Weight(0, !IsVertical) > 0))
            {
                acrossSize = acrossAvailable;
            }

            var acrossOffset = (acrossAvailable - acrossSize) * alignAcross;
            var slots = new RowSlots(
                IsVertical,
                IsVertical ? inner.Y : inner.X,
                IsVertical ? rect.Y : rect.X,
                position,
                slot + Spacing,
                (slot - size) * alignAlong,
                size,
                IsVertical ? inner.X + acrossOffset - rect.X : inner.Y + acrossOffset - rect.Y,
                acrossSize,
                onRead && RowsHoldNoLayout(SceneObject.Children[0]));
            if (onRead)
            {
                PlaceOnRead(slots);
            }
            else
            {
                PlaceUniform(slots);
            }

            return;
        }

        for (var i = 0; i < count; i++)
        {
            var child = _children[i];
            var slot = _sizes[i] + (spare > 0 && totalWeight > 0 ? spare * _weights[i] / totalWeight : 0);
            var size = controlAlong ? slot : _sizes[i];
            var offset = position + (slot - size) * alignAlong;

            var acrossSize = Size(i, !IsVertical);
            if (controlAcross && (expandAcross || Weight(i, !IsVertical) > 0))
            {
                acrossSize = acrossAvailable;
            }

            var acrossOffset = (acrossAvailable - acrossSize) * alignAcross;
            if (IsVertical)
            {
                Place(child, inner.X + acrossOffset - rect.X, inner.Y + offset - rect.Y, acrossSize, size);
            }
            else
            {
                Place(child, inner.X + offset - rect.X, inner.Y + acrossOffset - rect.Y, size, acrossSize);
            }

            position += slot + Spacing;
        }

        _children.Clear();
    }

    /// <summary>Uniform children placed straight from the object's own list, each shown one in the next slot.</summary>
    private void PlaceUniform(in RowSlots slots)
    {
        var children = SceneObject.Children;
        var shown = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (TakesPlace(child))
            {
                var (size, pivotOffset) = slots.At(shown++, child.Rect.Pivot);
                child.Rect.PlaceFromTopLeft(size, pivotOffset);
            }
        }
    }

    /// <summary>
    /// Keeps the slots for the rows to be placed as they are read. The stamp changes, and every rectangle of the
    /// scene is read afresh, only when a slot may have moved: other slots, or rows moved among themselves.
    /// </summary>
    private void PlaceOnRead(in RowSlots slots)
    {
        var own = SceneObject;
        if (_stamp == 0 || _rowMoved || !ReferenceEquals(own.RowPlacer, this) || slots != _slots || own.ChildrenVersion != _slotsChildrenVersion)
        {
            _rowMoved = false;
            _slots = slots;
            _slotsChildrenVersion = own.ChildrenVersion;
            _stamp = Interlocked.Increment(ref s_lastStamp);
            own.RowPlacer = this;
            own.Scene?.InvalidateGeometry();
        }
    }

    void IRowPlacer.RowMoved() => _rowMoved = true;

    void IRowPlacer.Place(SceneObject row)
    {
        var (size, pivotOffset) = _slots.At(row.SiblingIndex, row.Rect.Pivot);
        row.Rect.PlaceAsRow(size, pivotOffset);
    }

    /// <summary>Whether a row (and so, the rows being uniform, every row) holds nothing that a layout pass runs.</summary>
    private static bool RowsHoldNoLayout(SceneObject row)
    {
        var components = row.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController or ILateLayoutController)
            {
                return false;
            }
        }

        var children = row.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!RowsHoldNoLayout(children[i]))
            {
                return false;
            }
        }

        return true;
    }

    // The size of the i-th shown child along one axis, and its flexible weight; the first child's for uniform children.
    private float Size(int i, bool vertical) =>
        !UniformChildren ? ChildSize(_children[i], vertical) : vertical ? _uniformHeight : _uniformWidth;

    private float Weight(int i, bool vertical) =>
        !UniformChildren ? Flexible(_children[i], vertical) : vertical ? _uniformFlexibleHeight : _uniformFlexibleWidth;

    /// <summary>The size a child takes along one axis: its preferred size when the group controls that axis, else its own.</summary>
    private float ChildSize(SceneObject child, bool vertical)
    {
        var controlled = vertical ? ControlChildHeight : ControlChildWidth;
        float size;
        if (controlled)
        {
            var preferred = LayoutEngine.PreferredSize(child);
            size = vertical ? preferred.Height : preferred.Width;
        }
        else
        {
            var own = child.Rect.WorldRect;
            size = vertical ? own.Height : own.Width;
        }

        if (child.GetComponent<LayoutElement>() is { } element)
        {
            var min = vertical ? element.MinHeight : element.MinWidth;
            if (controlled && min > size)
            {
                size = min;
            }
        }

        return MathF.Max(0, size);
    }

    private static float Flexible(SceneObject child, bool vertical) =>
        child.GetComponent<LayoutElement>() is { } element ? MathF.Max(0, vertical ? element.FlexibleHeight : element.FlexibleWidth) : 0;

    /// <summary>Puts the child's rectangle at an offset from this object's top-left corner, keeping its pivot.</summary>
    private static void Place(SceneObject child, float x, float y, float width, float height)
    {
        var rect = child.Rect;
        rect.PlaceFromTopLeft(new Vector2(width, height), new Vector2(x + rect.Pivot.X * width, y + rect.Pivot.Y * height));
    }

    private static bool TakesPlace(SceneObject child) => child.ActiveSelf && !child.IsDestroyed && !child.IgnoresLayout;

    /// <summary>With every child taking a place: measures the first only, for all, and counts them without a look.</summary>
    private int MeasureFirstOfAll()
    {
        _children.Clear();
        var children = SceneObject.Children;
        MeasureUniform(children[0]);
        return children.Count;
    }

    private void MeasureUniform(SceneObject first)
    {
        _uniformHeight = ChildSize(first, vertical: true);
        _uniformWidth = ChildSize(first, vertical: false);
        _uniformFlexibleHeight = Flexible(first, vertical: true);
        _uniformFlexibleWidth = Flexible(first, vertical: false);
    }

    /// <summary>
    /// Counts the children that take a place. Listed one by one, but for uniform children, of which only the first
    /// is measured (its sizes kept) and which are placed straight from the object's own list.
    /// </summary>
    private int CollectChildren()
    {
        _children.Clear();
        var children = SceneObject.Children;
        var count = 0;
        SceneObject? first = null;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!TakesPlace(child))
            {
                continue;
            }

            count++;
            first ??= child;
            if (!UniformChildren)
            {
                _children.Add(child);
            }
        }

        if (UniformChildren && first is not null)
        {
            MeasureUniform(first);
        }

        return count;
    }

    /// <summary>
    /// The slots of uniform rows: the k-th row's offset along the axis is its start plus k strides (so that a row
    /// placed on its own lands where a pass over all would put it), and every row has one size.
    /// </summary>
    private readonly record struct RowSlots(
        bool Vertical,
        float InnerStart,
        float OwnStart,
        float FirstPosition,
        float Stride,
        float AlignedShift,
        float Size,
        float Across,
        float AcrossSize,
        bool RowsNeedNoLayout)
    {
        public (Vector2 Size, Vector2 PivotOffset) At(int k, Vector2 pivot)
        {
            var along = InnerStart + (FirstPosition + (k * Stride) + AlignedShift) - OwnStart;
            var (x, y, width, height) = Vertical ? (Across, along, AcrossSize, Size) : (along, Across, Size, AcrossSize);
            return (new Vector2(width, height), new Vector2(x + (pivot.X * width), y + (pivot.Y * height)));
        }
    }
}
