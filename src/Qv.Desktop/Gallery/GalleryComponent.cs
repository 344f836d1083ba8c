using System.Globalization;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations;

namespace Qv.Desktop.Gallery;

/// <summary>
/// Gives the gallery page its behaviour: counts the clicks of the pressable button, shows the slider's
/// value, and fills the long list with copies of the row template. Its texts come from the string table in the
/// chosen language; numbers are written the Polish way in both, as everywhere in the game.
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
    [SceneRef] private InputField _inputFilled = null!;
    [SceneRef] private SceneObject _listContent = null!;
    [SceneRef("Swatch")] private RendererSwatch _swatch = null!;

    public int Clicks { get; private set; }

    protected override void Awake()
    {
        _buttonPressable.OnClick.AddListener(ButtonActionCountClick);
        _slider.OnValueChanged.AddListener(ShowSliderValue);
        ShowSliderValue(_slider.Value);
        ShowClicks();
        _inputFilled.Text = Text("input-address");
        _swatch.Caption = Text("renderer-clipped");

        var row = Text("row");
        for (var i = 1; i <= RowCount; i++)
        {
            var copy = Scene.Resources.Templates.Instantiate(RowTemplate, _listContent);
            copy.Name = $"Row{i}";
            copy.GetComponentInChildren<Text>()!.Value = string.Format(Polish, row, i, RowCount);
        }
    }

    private static string Text(string key) => StringTranslator.GetString("GalleryComponent-" + key) ?? string.Empty;

    private void ButtonActionCountClick()
    {
        Clicks++;
        ShowClicks();
    }

    private void ShowClicks() => _textClicks.Value = string.Format(Polish, Text("clicks"), Clicks);

    private void ShowSliderValue(float value) =>
        _textSlider.Value = string.Format(Polish, Text("slider"), value.ToString("G7", Polish), _slider.MaxValue.ToString("G7", Polish));
}
