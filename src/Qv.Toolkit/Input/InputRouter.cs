using System.Numerics;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Input;

/// <summary>
/// Routes one frame of input: the pointer to the topmost visible hit target under it (bubbling up to the
/// nearest handler), typed text and keys to the focused widget, Tab between focusable widgets.
/// </summary>
public sealed class InputRouter
{
    /// <summary>How far the pointer must move while held before a press becomes a drag.</summary>
    public const float DragThreshold = 12f;

    private readonly Scene _scene;
    private readonly PointerEventData _eventData = new();
    private readonly List<IFocusable> _focusables = new(32);
    private SceneObject? _pressTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private SceneObject? _lastPressHit;
    private bool _dragging;
    private Vector2 _lastPointer;

    internal InputRouter(Scene scene) => _scene = scene;

    public IFocusable? Focused { get; private set; }

    /// <summary>True while the focus was last moved by the keyboard, so its ring is worth showing.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>True while the focused widget got its focus from a press of the pointer on it.</summary>
    public bool FocusedByPointer { get; private set; }

    /// <summary>The topmost object under the point that takes hits, or null.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        SceneObject? hit = null;
        HitTest(_scene.Root, point, ref hit, null, default);
        return hit;
    }

    public void SetFocus(IFocusable? focusable)
    {
        if (focusable == Focused)
        {
            return;
        }

        var previous = Focused;
        Focused = focusable;
        FocusedByPointer = false;
        if (previous is not null)
        {
            _scene.Guard("Blur", previous.OnBlur);
        }

        if (focusable is not null)
        {
            _scene.Guard("Focus", focusable.OnFocus);
        }
    }

    /// <summary>Moves the focus to the next (or previous) focusable widget in hierarchy order, wrapping around.</summary>
    public void MoveFocus(bool backwards)
    {
        _focusables.Clear();
        CollectFocusables(_scene.Root);
        if (_focusables.Count == 0)
        {
            SetFocus(null);
            return;
        }

        var index = Focused is null ? -1 : _focusables.IndexOf(Focused);
        int next;
        if (index < 0)
        {
            next = backwards ? _focusables.Count - 1 : 0;
        }
        else
        {
            next = (index + (backwards ? -1 : 1) + _focusables.Count) % _focusables.Count;
        }

        SetFocus(_focusables[next]);
        FocusVisible = true;
        _focusables.Clear();
    }

    internal void Process(InputState input)
    {
        DropStaleFocus();
        ProcessPointer(input);
        ProcessKeyboard(input);
    }

    private void DropStaleFocus()
    {
        if (Focused is Component { SceneObject.ActiveInHierarchy: false } or Component { IsDestroyed: true } || Focused is { CanFocus: false })
        {
            SetFocus(null);
        }
    }

    private void ProcessPointer(InputState input)
    {
        // The button's transitions in the order they came: press then release is a click, release then press
        // ends one gesture and starts the next, however many of them one frame holds.
        var pressedThisFrame = false;
        foreach (var transition in input.PointerTransitions)
        {
            _eventData.Position = transition.Position;
            if (transition.Down)
            {
                PointerDown(transition.Position, transition.Clicks);
                pressedThisFrame = true;
            }
            else
            {
                if (!pressedThisFrame)
                {
                    DragTo(transition.Position);
                }

                PointerUp(transition.Position);
            }
        }

        var position = input.PointerPosition;
        _eventData.Position = position;
        if (input.PointerHeld && !pressedThisFrame)
        {
            DragTo(position);
        }

        _lastPointer = position;

        if (input.Wheel != 0)
        {
            _eventData.Wheel = input.Wheel;
            Dispatch<IScrollHandler>(FindHandler<IScrollHandler>(HitTest(position)), static (h, e) => h.OnScroll(e));
        }
    }

    private void PointerDown(Vector2 position, int clicks)
    {
        _eventData.ClickCount = clicks;
        if (clicks > 1 && _lastPressHit is { } earlier && (earlier.IsDestroyed || !earlier.ActiveInHierarchy))
        {
            // The first click of this run closed what it pressed (a popup's button, or the popup that a reply to it
            // hid): the rest of the double click ends there instead of pressing whatever lay under it.
            _pressTarget = null;
            _clickTarget = null;
            _dragTarget = null;
            _dragging = false;
            return;
        }

        var hit = HitTest(position);
        _lastPressHit = hit;
        _eventData.PressPosition = position;
        _eventData.PressTarget = hit;
        _pressTarget = FindHandler<IPointerDownHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit);
        _dragging = false;
        _lastPointer = position;
        SetFocus(FindFocusable(hit));
        FocusVisible = false;
        FocusedByPointer = Focused is not null;
        Dispatch<IPointerDownHandler>(_pressTarget, static (h, e) => h.OnPointerDown(e));
    }

    private void DragTo(Vector2 position)
    {
        if (_dragTarget is null)
        {
            return;
        }

        if (!_dragging && Vector2.Distance(position, _eventData.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _eventData.Delta = position - _eventData.PressPosition;
            Dispatch<IDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
            _lastPointer = _eventData.PressPosition;
        }

        if (_dragging && position != _lastPointer)
        {
            _eventData.Delta = position - _lastPointer;
            Dispatch<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }

        _lastPointer = position;
    }

    private void PointerUp(Vector2 position)
    {
        Dispatch<IPointerUpHandler>(_pressTarget, static (h, e) => h.OnPointerUp(e));
        if (_dragging)
        {
            Dispatch<IDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
        }
        else if (_clickTarget is not null && FindHandler<IPointerClickHandler>(HitTest(position)) == _clickTarget)
        {
            Dispatch<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
        }

        _pressTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _dragging = false;
    }

    private void ProcessKeyboard(InputState input)
    {
        foreach (var character in input.Text)
        {
            if (Focused is { } focused)
            {
                _scene.Guard("Text input", () => focused.OnTextInput(character));
            }
        }

        foreach (var key in input.Keys)
        {
            if (Focused is { } focused)
            {
                var used = false;
                _scene.Guard("Key", () => used = focused.OnKey(key));
                if (used)
                {
                    continue;
                }
            }

            if (key.Key == Key.Tab)
            {
                MoveFocus(key.Shift);
                continue;
            }

            _scene.RaiseUnhandledKey(key);
        }
    }

    private void Dispatch<T>(SceneObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler)
            {
                try
                {
                    call(handler, _eventData);
                }
                catch (Exception exception)
                {
                    _scene.ReportError($"{components[i].GetType().Name} pointer handler", exception);
                }
            }
        }
    }

    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var current = start; current is not null; current = current.Parent)
        {
            if (current.GetComponent<T>() is not null)
            {
                return current;
            }
        }

        return null;
    }

    private static IFocusable? FindFocusable(SceneObject? start)
    {
        for (var current = start; current is not null; current = current.Parent)
        {
            if (current.GetComponent<IFocusable>() is { CanFocus: true } focusable)
            {
                return focusable;
            }
        }

        return null;
    }

    private void CollectFocusables(SceneObject sceneObject)
    {
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (sceneObject.GetComponent<IFocusable>() is { CanFocus: true } focusable)
        {
            _focusables.Add(focusable);
        }

        foreach (var child in sceneObject.Children)
        {
            CollectFocusables(child);
        }
    }

    // Like drawing, passes over the children of a culling view's content that lie wholly outside the view: what is
    // not drawn cannot be hit, and a long list then costs what its visible rows cost.
    private static void HitTest(SceneObject sceneObject, Vector2 point, ref SceneObject? hit, SceneObject? culled, RectF cullRect)
    {
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = sceneObject.Components;
        var clipped = false;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is IHitTarget { HitTestEnabled: true } && sceneObject.Rect.WorldRect.Contains(point))
            {
                hit = sceneObject;
            }

            if (component is IClipper clipper && !clipper.ClipRect.Contains(point))
            {
                clipped = true;
            }

            if (component is IContentCuller { CulledContent: { } content } culler)
            {
                culled = content;
                cullRect = culler.CullRect;
            }
        }

        if (clipped)
        {
            return;
        }

        foreach (var child in CulledRange.Visit(sceneObject, culled, cullRect))
        {
            HitTest(child, point, ref hit, culled, cullRect);
        }
    }
}
