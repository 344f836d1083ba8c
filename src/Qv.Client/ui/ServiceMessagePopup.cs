using System.Collections;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Frame;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>
/// Shows a message for four seconds over whatever display is current; a newer message replaces the text and
/// starts the four seconds anew. Display changes never hide it. The box wraps the message and grows with it up
/// to a few lines; a message longer than a box can show is cut (the reply that carried it is in the log whole),
/// so a huge one costs a frame no more than a long one.
/// </summary>
public sealed class ServiceMessagePopup : PopupComponent
{
    public const float ShowSeconds = 4.0f;

    /// <summary>More characters than the box's lines can ever hold; the rest is not laid out at all.</summary>
    public const int MaxShownLength = 600;

    [SceneRef] private Text _textServiceMessage = null!;
    [SceneRef] private SceneObject _containterServiceMessage = null!;

    private Routine? _hideRoutine;
    private string? _message;

    public bool IsShowing => _containterServiceMessage.ActiveSelf;

    /// <summary>The last message as it was given, however much of it the box shows.</summary>
    public string? Message => _message;

    protected override void Awake() => _containterServiceMessage.SetActive(false);

    public void Setup(string? message)
    {
        if (message is null)
        {
            return;
        }

        if (_hideRoutine is not null)
        {
            StopRoutine(_hideRoutine);
            _hideRoutine = null;
        }

        _containterServiceMessage.SetActive(true);
        _message = message;
        _textServiceMessage.Value = Shortened(message);
        Scene.LayoutNow(_containterServiceMessage);
        if (UIManager.Instance is { } manager)
        {
            manager.StartRoutine(manager.RefreshRect(_containterServiceMessage.Rect, false));
        }

        _hideRoutine = StartRoutine(HideLater());
    }

    private static string Shortened(string message)
    {
        if (message.Length <= MaxShownLength)
        {
            return message;
        }

        var length = char.IsHighSurrogate(message[MaxShownLength - 1]) ? MaxShownLength - 1 : MaxShownLength;
        return string.Concat(message.AsSpan(0, length), TextLayout.Ellipsis);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        _containterServiceMessage.SetActive(false);
        _hideRoutine = null;
    }
}
