using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.UserInterface;

/// <summary>A progress bar: a slider keeps the value, and the grey mask's width shows it.</summary>
public sealed class SliderBar : Component
{
    [SceneRef] private Slider _slider = null!;
    [SceneRef] private RectTransform _rectMaskBlue = null!;
    [SceneRef] private RectTransform _rectMaskGray = null!;

    // Width of the grey mask at full value; the scene may set another.
    private float _maxSizeDelta_x = 388.54f;

    public float MaxSizeDeltaX => _maxSizeDelta_x;

    public Slider Slider => _slider;

    public RectTransform MaskBlue => _rectMaskBlue;

    public RectTransform MaskGray => _rectMaskGray;

    public void SetMaxValue(int value) => _slider.MaxValue = value;

    /// <summary>
    /// Sets the value (the slider clamps it) and sizes the grey mask to match. With a maximum of 0 (a unit whose
    /// interval is 0 is always due) the bar is drawn full.
    /// </summary>
    public void SetValue(int value)
    {
        _slider.Value = value;
        var fraction = _slider.MaxValue > 0 ? _slider.Value / _slider.MaxValue : 1f;
        // The mask has no children and no layout places it, so the tick's redraw of every bar asks for no layout pass.
        _rectMaskGray.ResizeTo(_rectMaskGray.SizeDelta with { X = _maxSizeDelta_x * fraction });
    }

    public void Initialise() => _rectMaskGray.SizeDelta = _rectMaskGray.SizeDelta with { X = 0 };
}
