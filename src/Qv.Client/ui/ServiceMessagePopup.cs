using System.Collections;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Frame;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>
/// Shows a message for four seconds over whatever display is current; a newer message replaces the text and
/// starts the four seconds anew. Display changes never hide it.
/// </summary>
public sealed class ServiceMessagePopup : PopupComponent
{
    public const float ShowSeconds = 4.0f;

    [SceneRef] private Text _textServiceMessage = null!;
    [SceneRef] private SceneObject _containterServiceMessage = null!;

    private Routine? _hideRoutine;

    public bool IsShowing => _containterServiceMessage.ActiveSelf;

    public string? Message => _textServiceMessage.Value;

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
        _textServiceMessage.Value = message;
        Scene.LayoutNow(_containterServiceMessage);
        if (UIManager.Instance is { } manager)
        {
            manager.StartRoutine(manager.RefreshRect(_containterServiceMessage.Rect, false));
        }

        _hideRoutine = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        _containterServiceMessage.SetActive(false);
        _hideRoutine = null;
    }
}
