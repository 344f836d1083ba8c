using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>A round clock: hands drawn as a radial fill, a text in the middle.</summary>
public sealed class UIRoundClock : Component
{
    [SceneRef] private Image _imageClockHands = null!;
    [SceneRef] private Text _textCenter = null!;

    public string? CenterText => _textCenter.Value;

    public float ClockHands => _imageClockHands.FillAmount;

    public void SetCenterText(string text) => _textCenter.Value = text;

    /// <summary>The same from characters: no text is made when they are what the clock shows.</summary>
    public void SetCenterText(ReadOnlySpan<char> text) => _textCenter.SetValue(text);

    public void SetClockHands(float value) => _imageClockHands.FillAmount = value;
}
