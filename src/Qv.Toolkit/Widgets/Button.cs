using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// A pressable control over its object's rectangle. A click (press and release on it) runs the
/// <see cref="OnClick"/> handlers in order; so do Enter and Space while it has the keyboard focus. While not
/// <see cref="Interactable"/> it ignores clicks and keys and its graphics are drawn dimmed; while held it is drawn
/// darker. The look is a tint laid over every graphic of the button's object and its descendants; the
/// <see cref="Picture"/> is the picture of its target image (the first image on its object unless set).
/// </summary>
public sealed class Button : Component, IHitTarget, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IFocusable, IPressable
{
    public static readonly Color32 PressedTint = new(190, 190, 190);
    public static readonly Color32 DisabledTint = new(160, 160, 160, 128);

    private readonly List<Graphic> _graphics = new(4);
    private bool _interactable = true;
    private bool _held;
    private Image? _targetImage;
    private readonly PointerEventData _keyboardClick = new();

    public WidgetEvent OnClick { get; } = new();

    /// <summary>The pressable flag.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value)
            {
                _held = false;
            }

            ApplyLook();
        }
    }

    public bool IsPressable => _interactable;

    /// <summary>True between a press on the button and the release.</summary>
    public bool IsHeld => _held;

    public bool HitTestEnabled => true;

    /// <summary>The image that shows the button's picture; the first image on the button's object unless set.</summary>
    public Image? TargetImage
    {
        get => _targetImage ?? GetComponent<Image>();
        set => _targetImage = value;
    }

    /// <summary>The picture of the target image; setting it without a target image adds none.</summary>
    public Picture? Picture
    {
        get => TargetImage?.Picture;
        set
        {
            if (TargetImage is { } image)
            {
                image.Picture = value;
            }
        }
    }

    public bool CanFocus => _interactable;

    /// <summary>Runs the click handlers as a click would, unless the button is not pressable.</summary>
    public void Press()
    {
        if (_interactable)
        {
            OnClick.Invoke(this);
        }
    }

    /// <summary>
    /// What a click on the button does, done from the keyboard: its handlers, then the other click handlers of
    /// its object (components that act on a click of their own object), as a pointer click would reach them.
    /// </summary>
    public void Click()
    {
        if (!_interactable)
        {
            return;
        }

        Press();
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerClickHandler handler && !ReferenceEquals(handler, this))
            {
                _keyboardClick.Position = Rect.WorldRect.Center;
                _keyboardClick.PressPosition = _keyboardClick.Position;
                _keyboardClick.PressTarget = SceneObject;
                handler.OnPointerClick(_keyboardClick);
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_interactable)
        {
            _held = true;
            ApplyLook();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_held)
        {
            _held = false;
            ApplyLook();
        }
    }

    public void OnFocus()
    {
    }

    public void OnBlur()
    {
    }

    public void OnTextInput(char character)
    {
    }

    public bool OnKey(KeyPress key)
    {
        // A button focused by the pointer leaves the key to the screen: it would otherwise catch the Enter meant
        // for the popup its click opened.
        if (key.Key is Key.Enter or Key.Space && _interactable && !Scene.InputRouter.FocusedByPointer)
        {
            Click();
            return true;
        }

        return false;
    }

    protected override void OnEnable() => ApplyLook();

    protected override void OnDisable()
    {
        _held = false;
        ApplyLook();
    }

    /// <summary>Lays the current look over the button's graphics; call after adding graphics under it.</summary>
    public void ApplyLook()
    {
        if (!IsAwake)
        {
            return;
        }

        var tint = !_interactable ? DisabledTint : _held ? PressedTint : Color32.White;
        _graphics.Clear();
        SceneObject.GetComponentsInChildren(_graphics);
        foreach (var graphic in _graphics)
        {
            graphic.StateTint = tint;
        }

        _graphics.Clear();
    }
}
