using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// A horizontal bar showing <see cref="Value"/> between <see cref="MinValue"/> and <see cref="MaxValue"/>. The value
/// is always kept inside the range (a maximum below the minimum counts as the minimum), rounded when
/// <see cref="WholeNumbers"/> is set. While <see cref="Interactable"/> a press or drag on the bar sets it.
/// </summary>
public sealed class Slider : Component, IDrawable, IHitTarget, IPointerDownHandler, IDragHandler, IPressable
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;

    public WidgetEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = float.IsFinite(value) ? value : 0;
            SetValue(_value);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = float.IsFinite(value) ? value : 0;
            SetValue(_value);
        }
    }

    /// <summary>The value, clamped into the range; reading it back gives what the slider keeps.</summary>
    public float Value
    {
        get => _value;
        set => SetValue(value);
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            SetValue(_value);
        }
    }

    /// <summary>The value's place in the range, 0 to 1; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get
        {
            var high = MathF.Max(_min, _max);
            return high > _min ? (_value - _min) / (high - _min) : 0;
        }
        set => SetValue(_min + Math.Clamp(value, 0, 1) * (MathF.Max(_min, _max) - _min));
    }

    public bool Interactable { get; set; } = true;

    public bool IsPressable => Interactable;

    public bool HitTestEnabled => true;

    public Color32 TrackColor { get; set; } = new(45, 52, 68);

    public Color32 FillColor { get; set; } = new(64, 156, 255);

    public Color32 HandleColor { get; set; } = new(236, 239, 244);

    public bool ShowHandle { get; set; } = true;

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    void IDrawable.Draw(IRenderer renderer)
    {
        var rect = Rect.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0 || Graphic.IsCulled(SceneObject, rect))
        {
            return;
        }

        var dim = Interactable ? Color32.White : Button.DisabledTint;
        var trackHeight = rect.Height * 0.5f;
        var track = new RectF(rect.X, rect.Y + (rect.Height - trackHeight) / 2, rect.Width, trackHeight);
        var radius = trackHeight / 2;
        renderer.FillRect(track, TrackColor.Multiply(dim), radius);
        var filled = track.Width * NormalizedValue;
        if (filled > 0)
        {
            renderer.FillRect(track with { Width = filled }, FillColor.Multiply(dim), MathF.Min(radius, filled / 2));
        }

        if (ShowHandle)
        {
            var size = rect.Height;
            var x = Math.Clamp(rect.X + filled - size / 2, rect.X - size / 2, rect.Right - size / 2);
            renderer.FillRect(new RectF(x, rect.Y, size, size), HandleColor.Multiply(dim), size / 2);
        }
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var rect = Rect.WorldRect;
        if (Interactable && rect.Width > 0)
        {
            NormalizedValue = (eventData.Position.X - rect.X) / rect.Width;
        }
    }

    private void SetValue(float value)
    {
        var high = MathF.Max(_min, _max);
        var clamped = float.IsNaN(value) ? _min : Math.Clamp(value, _min, high);
        // Whole numbers only where the range holds one; otherwise the value stays within the range.
        if (_wholeNumbers && MathF.Ceiling(_min) <= MathF.Floor(high))
        {
            clamped = Math.Clamp(MathF.Round(clamped), MathF.Ceiling(_min), MathF.Floor(high));
        }

        if (clamped.Equals(_value))
        {
            return;
        }

        _value = clamped;
        OnValueChanged.Invoke(clamped, this);
    }
}
