using System.Globalization;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Desktop.Gallery;

/// <summary>
/// Gives the gallery page its behaviour: counts the clicks of the pressable button, shows the slider's
/// value, and fills the long list with copies of the row template.
/// </summary>
public sealed class GalleryComponent : Component
{
    public const int RowCount = 200;
    public const string RowTemplate = "gallery/GalleryRow";

    private static readonly CultureInfo Polish = CultureInfo.GetCultureInfo("pl-PL");

    [SceneRef] private Button _buttonPressable = null!;
    [SceneRef] private Text _textClicks = null!;
    [SceneRef] private Slider _slider = null!;
    [SceneRef] private Text _textSlider = null!;
    [SceneRef] private SceneObject _listContent = null!;

    public int Clicks { get; private set; }

    protected override void Awake()
    {
        _buttonPressable.OnClick.AddListener(ButtonActionCountClick);
        _slider.OnValueChanged.AddListener(ShowSliderValue);
        ShowSliderValue(_slider.Value);

        for (var i = 1; i <= RowCount; i++)
        {
            var row = Scene.Resources.Templates.Instantiate(RowTemplate, _listContent);
            row.Name = $"Row{i}";
            row.GetComponentInChildren<Text>()!.Value = $"Wiersz {i} z {RowCount}";
        }
    }

    private void ButtonActionCountClick()
    {
        Clicks++;
        _textClicks.Value = $"Kliknięcia: {Clicks}";
    }

    private void ShowSliderValue(float value) =>
        _textSlider.Value = $"Suwak: {value.ToString("G7", Polish)} z {_slider.MaxValue.ToString("G7", Polish)}";
}
