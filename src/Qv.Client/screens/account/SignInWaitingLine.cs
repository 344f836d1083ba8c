using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>
/// A quiet line under the welcome display's buttons while a Google sign-in waits for the player in the browser,
/// with a way to end it (its button, or Escape); ending it says nothing, as nothing failed.
/// </summary>
public sealed class SignInWaitingLine : Component
{
    [SceneRef] private SceneObject _line = null!;
    [SceneRef] private Text _textWaiting = null!;
    [SceneRef] private Button _buttonCancelSignIn = null!;

    protected override void Awake()
    {
        Translate.Text(_textWaiting, "SignInWaitingLine-text");
        Translate.Button(_buttonCancelSignIn, "SignInWaitingLine-button-cancel");
        _buttonCancelSignIn.OnClick.AddListener(ButtonFunctionCancelSignIn);
        _line.SetActive(false);
    }

    protected override void Update()
    {
        if (GPGSAuthentication.IsWaiting != _line.ActiveSelf)
        {
            _line.SetActive(GPGSAuthentication.IsWaiting);
        }
    }

    public void ButtonFunctionCancelSignIn() => GPGSAuthentication.EndWaitingSignIn();
}
