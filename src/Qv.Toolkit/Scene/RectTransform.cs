using System.Numerics;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit;

/// <summary>
/// The rectangle of a scene object relative to its parent's rectangle. Anchors and pivot are fractions of the
/// parent (0,0 is the top-left corner; y grows downwards). The rectangle spans the anchor area grown by
/// <see cref="SizeDelta"/>, and its pivot sits at the anchor reference point moved by <see cref="AnchoredPosition"/>.
/// With both anchors at one point, <see cref="SizeDelta"/> is simply the size.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private RectF _worldRect;
    private long _worldGeometry = -1;
    private Scene? _worldScene;

    // The stamp of the parent's row placer under which this rectangle was last placed (see EnsurePlaced).
    private long _placedStamp;

    internal RectTransform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>Grows by one each time any value of this rectangle changes; caches compare it.</summary>
    public int Version
    {
        get
        {
            EnsurePlaced();
            return _version;
        }
        private set => _version = value;
    }

    private int _version;

    public Vector2 AnchorMin { get { EnsurePlaced(); return _anchorMin; } set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get { EnsurePlaced(); return _anchorMax; } set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get { EnsurePlaced(); return _anchoredPosition; } set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get { EnsurePlaced(); return _sizeDelta; } set => Set(ref _sizeDelta, value); }

    /// <summary>The size this rectangle has inside its parent's current rectangle.</summary>
    public Vector2 Size => WorldRect.Size;

    public float Width => WorldRect.Width;
    public float Height => WorldRect.Height;

    /// <summary>
    /// The rectangle in reference-canvas units. It is kept until any rectangle of the scene moves or an object
    /// changes parent, so a frame that moves nothing reads every rectangle without walking up the parents; an
    /// object outside a scene computes it each time.
    /// </summary>
    public RectF WorldRect
    {
        get
        {
            var scene = Owner.Scene;
            if (scene is not null && _worldScene == scene && _worldGeometry == scene.GeometryVersion)
            {
                return _worldRect;
            }

            var parent = Owner.Parent?.Rect.WorldRect ?? scene?.CanvasRect ?? new RectF(0, 0, 0, 0);
            EnsurePlaced();
            _worldRect = Resolve(parent);
            _worldScene = scene;
            _worldGeometry = scene?.GeometryVersion ?? -1;
            return _worldRect;
        }
    }

    /// <summary>This rectangle placed inside a parent rectangle.</summary>
    public RectF Resolve(RectF parent)
    {
        EnsurePlaced();
        var min = new Vector2(parent.X + _anchorMin.X * parent.Width, parent.Y + _anchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + _anchorMax.X * parent.Width, parent.Y + _anchorMax.Y * parent.Height);
        var size = max - min + _sizeDelta;
        var reference = Vector2.Lerp(min, max, _pivot);
        var pivotPoint = reference + _anchoredPosition;
        return new RectF(pivotPoint.X - _pivot.X * size.X, pivotPoint.Y - _pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Stretches the rectangle over the whole parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>Sets the size, whatever the anchors: the part of the size that the anchors do not span goes to the size delta.</summary>
    public void SetSize(float width, float height)
    {
        var parent = Owner.Parent?.Rect.WorldRect ?? Owner.Scene?.CanvasRect ?? default;
        var span = new Vector2((_anchorMax.X - _anchorMin.X) * parent.Width, (_anchorMax.Y - _anchorMin.Y) * parent.Height);
        SizeDelta = new Vector2(width, height) - span;
    }

    public void SetWidth(float width) => SetSize(width, Height);

    public void SetHeight(float height) => SetSize(Width, height);

    /// <summary>Moves the rectangle so that its pivot lands on a point of the reference canvas.</summary>
    public void SetWorldPivotPosition(Vector2 point)
    {
        var current = WorldRect;
        var pivotNow = new Vector2(current.X + _pivot.X * current.Width, current.Y + _pivot.Y * current.Height);
        AnchoredPosition += point - pivotNow;
    }

    /// <summary>The pivot's position on the reference canvas.</summary>
    public Vector2 WorldPivotPosition
    {
        get
        {
            var current = WorldRect;
            return new Vector2(current.X + _pivot.X * current.Width, current.Y + _pivot.Y * current.Height);
        }
    }

    /// <summary>Places the rectangle at a fixed offset from the parent's top-left corner, with a fixed size.</summary>
    public void PlaceTopLeft(float x, float y, float width, float height)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// Moves the rectangle without asking for a layout pass: for a scroll view moving its content, which changes no
    /// size that a layout depends on.
    /// </summary>
    public void MoveTo(Vector2 anchoredPosition)
    {
        EnsurePlaced();
        SetWithoutLayout(ref _anchoredPosition, anchoredPosition);
    }

    /// <summary>
    /// Resizes the rectangle without asking for a layout pass: for a fill whose size no layout reads or depends on
    /// (a progress bar's mask, redrawn every second), as <see cref="MoveTo"/> is for moving.
    /// </summary>
    public void ResizeTo(Vector2 sizeDelta)
    {
        EnsurePlaced();
        SetWithoutLayout(ref _sizeDelta, sizeDelta);
    }

    /// <summary>
    /// Writes the slot that the parent's row placer gives this rectangle, when it has not been written since the
    /// placer's last change: a group of 10⁵ rows places a row only when the row is first looked at. The change
    /// asks for no layout pass and moves nothing else: every rectangle below this one is read through this one,
    /// and the placer made the scene's rectangles be read afresh when it changed.
    /// </summary>
    private void EnsurePlaced()
    {
        if (Owner.Parent?.RowPlacer is { } placer && _placedStamp != placer.Stamp)
        {
            _placedStamp = placer.Stamp;
            placer.Place(Owner);
        }
    }

    /// <summary>
    /// Places the rectangle in its slot, for its row placer: pinned to the parent's top-left corner, without asking
    /// for a layout pass. Returns whether anything changed.
    /// </summary>
    internal bool PlaceAsRow(Vector2 size, Vector2 pivotOffset)
    {
        if (_anchorMin == Vector2.Zero && _anchorMax == Vector2.Zero && _sizeDelta == size && _anchoredPosition == pivotOffset)
        {
            return false;
        }

        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _sizeDelta = size;
        _anchoredPosition = pivotOffset;
        _version++;
        return true;
    }

    /// <summary>Forgets its slot of the parent it leaves, so that the next parent's placer places it.</summary>
    internal void ForgetPlacement() => _placedStamp = 0;

    /// <summary>
    /// Pins both anchors to the parent's top-left corner and sets the size and the pivot's offset from it, as one
    /// change: a layout group placing 10⁵ rows makes 10⁵ changes, not four times as many.
    /// </summary>
    internal void PlaceFromTopLeft(Vector2 size, Vector2 pivotOffset)
    {
        EnsurePlaced();
        if (PlaceAsRow(size, pivotOffset) && Owner.Scene is { } scene)
        {
            scene.InvalidateGeometry();
            scene.MarkLayoutDirty(Owner);
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        EnsurePlaced();
        if (SetWithoutLayout(ref field, value))
        {
            Owner.Scene?.MarkLayoutDirty(Owner);
        }
    }

    private bool SetWithoutLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return false;
        }

        field = value;
        _version++;
        Owner.Scene?.InvalidateGeometry();
        Owner.Parent?.RowPlacer?.RowMoved();
        return true;
    }
}
