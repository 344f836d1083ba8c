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
/// places the rest by arithmetic.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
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

    public void CalculatePreferredSize(IFontMetrics metrics)
    {
        var count = CollectChildren();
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
        var count = CollectChildren();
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

        // Uniform children are placed straight from the object's own list, each shown one in the next slot.
        var children = SceneObject.Children;
        var placed = UniformChildren ? children.Count : count;
        for (var i = 0; i < placed; i++)
        {
            var child = UniformChildren ? children[i] : _children[i];
            if (UniformChildren && !TakesPlace(child))
            {
                continue;
            }

            var at = UniformChildren ? 0 : i;
            var slot = _sizes[at] + (spare > 0 && totalWeight > 0 ? spare * _weights[at] / totalWeight : 0);
            var size = controlAlong ? slot : _sizes[at];
            var offset = position + (slot - size) * alignAlong;

            var acrossSize = Size(at, !IsVertical);
            if (controlAcross && (expandAcross || Weight(at, !IsVertical) > 0))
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
            _uniformHeight = ChildSize(first, vertical: true);
            _uniformWidth = ChildSize(first, vertical: false);
            _uniformFlexibleHeight = Flexible(first, vertical: true);
            _uniformFlexibleWidth = Flexible(first, vertical: false);
        }

        return count;
    }
}
