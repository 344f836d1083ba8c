using Qv.Networking;
using Qv.Toolkit;

namespace Qv.Game.UI;

/// <summary>
/// A small, quiet mark at the top of the window while the game server cannot be reached: shown after an exchange
/// got no answer or the push stream could not be opened or was cut, gone with the next exchange that is answered
/// or stream that opens. It changes nothing else on screen and takes no clicks.
/// </summary>
public sealed class ConnectionIndicator : Component
{
    [SceneRef] private SceneObject _mark = null!;
    [Resolved(Optional = true)] private ServerConnection? _connection;

    public bool IsShowing => _mark.ActiveSelf;

    protected override void Awake() => _mark.SetActive(false);

    protected override void Update()
    {
        var show = _connection is { IsUnreachable: true };
        if (show != _mark.ActiveSelf)
        {
            _mark.SetActive(show);
        }
    }
}
