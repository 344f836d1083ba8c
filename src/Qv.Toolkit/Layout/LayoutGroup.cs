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
/// children need, padding and spacing included.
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

    public float PreferredWidth { get; private set; } = -1;

    public float PreferredHeight { get; private set; } = -1;

    public void CalculatePreferredSize(IFontMetrics metrics)
    {
        CollectChildren();
        var along = 0f;
        var across = 0f;
        for (var i = 0; i < _children.Count; i++)
        {
            along += ChildSize(_children[i], IsVertical);
            across = MathF.Max(across, ChildSize(_children[i], !IsVertical));
        }

        along += Spacing * Math.Max(0, _children.Count - 1);
        var horizontalPadding = Padding.X + Padding.Z;
        var verticalPadding = Padding.Y + Padding.W;
        PreferredWidth = (IsVertical ? across : along) + horizontalPadding;
        PreferredHeight = (IsVertical ? along : across) + verticalPadding;
        _children.Clear();
    }

    public void ApplyLayout()
    {
        CollectChildren();
        if (_children.Count == 0)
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
        var total = Spacing * (_children.Count - 1);
        var totalWeight = 0f;
        foreach (var child in _children)
        {
            var size = ChildSize(child, IsVertical);
            var weight = Flexible(child, IsVertical);
            if (expandAlong)
            {
                weight = MathF.Max(weight, 1);
            }

            _sizes.Add(size);
            _weights.Add(weight);
            total += size;
            totalWeight += weight;
        }

        var spare = available - total;
        var position = 0f;
        if (spare > 0 && totalWeight <= 0)
        {
            position = spare * alignAlong;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            var slot = _sizes[i] + (spare > 0 && totalWeight > 0 ? spare * _weights[i] / totalWeight : 0);
            var size = controlAlong ? slot : _sizes[i];
            var offset = position + (slot - size) * alignAlong;

            var acrossSize = ChildSize(child, !IsVertical);
            if (controlAcross && (expandAcross || Flexible(child, !IsVertical) > 0))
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
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x + rect.Pivot.X * width, y + rect.Pivot.Y * height);
    }

    private void CollectChildren()
    {
        _children.Clear();
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                _children.Add(child);
            }
        }
    }
}
