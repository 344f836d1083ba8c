using System.Numerics;
using Qv.Toolkit.Input;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// A vertical scroll view: its object is the viewport, which clips drawing and pointer hits of its descendants
/// to its rectangle; its content (the child at <see cref="ContentPath"/>, else its first child) is pinned to
/// the viewport's top edge and width, and moved up by <see cref="VerticalOffset"/>. The wheel and dragging
/// scroll it; the offset always stays between 0 (the top) and the content's height less the viewport's, so a
/// shrinking content keeps its place as far as it still can. A thin scrollbar shows where the view is.
/// </summary>
public sealed class ScrollView : Component, IClipper, IContentCuller, IHitTarget, IScrollHandler, IDragHandler, ILateLayoutController
{
    /// <summary>The nearest scroll view above <paramref name="sceneObject"/>, the viewport its content is seen through.</summary>
    internal static ScrollView? Above(SceneObject sceneObject)
    {
        for (var above = sceneObject.Parent; above is not null; above = above.Parent)
        {
            if (above.GetComponent<ScrollView>() is { } view)
            {
                return view;
            }
        }

        return null;
    }

    private const string ScrollbarName = "Scrollbar";

    private SceneObject? _content;
    private SceneObject? _scrollbar;
    private float _offset;

    /// <summary>The content's path below the viewport; empty for its first child.</summary>
    public string ContentPath { get; set; } = "";

    public SceneObject? Content
    {
        get => ResolveContent();
        set => _content = value;
    }

    /// <summary>How far the content is scrolled up, in reference units; 0 shows its top.</summary>
    public float VerticalOffset
    {
        get => _offset;
        set
        {
            _offset = float.IsFinite(value) ? value : 0;
            ApplyOffset();
        }
    }

    /// <summary>The largest offset: how much taller the content is than the viewport.</summary>
    public float MaxOffset => ResolveContent() is { } content ? MathF.Max(0, content.Rect.Height - Rect.Height) : 0;

    /// <summary>The scroll position from 0 (top) to 1 (bottom); 0 when everything fits.</summary>
    public float NormalizedPosition
    {
        get => MaxOffset > 0 ? _offset / MaxOffset : 0;
        set => VerticalOffset = Math.Clamp(value, 0, 1) * MaxOffset;
    }

    /// <summary>Reference units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 120;

    public bool ShowScrollbar { get; set; } = true;

    public Color32 ScrollbarColor { get; set; } = new(236, 239, 244, 90);

    public float ScrollbarWidth { get; set; } = 8;

    public RectF ClipRect => Rect.WorldRect;

    /// <summary>
    /// Whether the content's children that lie wholly outside the viewport are left undrawn: a long list of cards
    /// then costs what its visible cards cost. Only for content whose children draw inside their own rectangles.
    /// </summary>
    public bool CullsContent { get; set; }

    /// <summary>
    /// With <see cref="CullsContent"/>: whether the children outside the viewport also get no start and no update
    /// until they come into view (a frame later), so that a list of 10⁵ rows costs what its visible rows cost in
    /// every part of the frame. Only for children that need no work of their own while unseen.
    /// </summary>
    public bool CullsUpdates { get; set; }

    SceneObject? IContentCuller.CulledContent => CullsContent ? ResolveContent() : null;

    RectF IContentCuller.CullRect => Rect.WorldRect;

    public bool HitTestEnabled => true;

    public void ScrollToTop() => VerticalOffset = 0;

    public void ScrollToBottom() => VerticalOffset = float.MaxValue;

    public void OnScroll(PointerEventData eventData) => VerticalOffset = _offset - eventData.Wheel * ScrollSensitivity;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData) => VerticalOffset = _offset - eventData.Delta.Y;

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>Clamps the offset against the height the content has in this frame, once the pass has sized it.</summary>
    public void ApplyLateLayout() => ApplyOffset();

    protected override void Awake()
    {
        _scrollbar = new SceneObject(ScrollbarName, SceneObject);
        _scrollbar.AddComponent<LayoutElement>().IgnoreLayout = true;
        var rect = _scrollbar.Rect;
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(ScrollbarWidth, -8);
        rect.AnchoredPosition = new Vector2(-4, 0);
        _scrollbar.AddComponent<ScrollbarThumb>().View = this;
    }

    protected override void Update()
    {
        // The bar lies over the content: keep it the last child.
        if (_scrollbar is { IsDestroyed: false } bar && SceneObject.Children[^1] != bar)
        {
            bar.SetSiblingIndex(int.MaxValue);
        }

        ApplyOffset();
    }

    private SceneObject? ResolveContent()
    {
        if (_content is { IsDestroyed: false } known && known.Parent is not null)
        {
            return known;
        }

        _content = null;
        if (!IsAwake)
        {
            return null;
        }

        if (ContentPath.Length > 0)
        {
            _content = SceneObject.Find(ContentPath);
        }
        else
        {
            foreach (var child in SceneObject.Children)
            {
                if (child != _scrollbar)
                {
                    _content = child;
                    break;
                }
            }
        }

        if (_content is { } content)
        {
            PinToTop(content.Rect);
        }

        return _content;
    }

    private static void PinToTop(RectTransform rect)
    {
        if (rect.AnchorMin == Vector2.Zero && rect.AnchorMax == new Vector2(1, 0))
        {
            return;
        }

        var height = rect.Height;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, height);
    }

    private void ApplyOffset()
    {
        var content = ResolveContent();
        _offset = Math.Clamp(_offset, 0, MaxOffset);
        if (content is not null)
        {
            content.Rect.MoveTo(new Vector2(0, -_offset));
        }
    }

    /// <summary>The scrollbar's thumb: its length is the visible share of the content, its place the scroll position.</summary>
    private sealed class ScrollbarThumb : Graphic
    {
        public ScrollView? View { get; set; }

        public ScrollbarThumb() => RaycastTarget = false;

        protected override void OnDraw(IRenderer renderer, RectF rect)
        {
            if (View is not { ShowScrollbar: true } view || view.Content is not { } content)
            {
                return;
            }

            var visible = view.Rect.Height;
            var total = content.Rect.Height;
            if (total <= visible || visible <= 0)
            {
                return;
            }

            var thumb = MathF.Max(40, rect.Height * visible / total);
            var y = rect.Y + (rect.Height - thumb) * view.NormalizedPosition;
            renderer.FillRect(new RectF(rect.X, y, rect.Width, thumb), view.ScrollbarColor.Multiply(DrawColor), rect.Width / 2);
        }
    }
}
