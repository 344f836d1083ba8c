using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>
/// A small spinning mark in a corner while any exchange with the server is in flight, so the player knows a
/// reply is on its way. It appears only after a short moment, so quick replies do not make it flicker.
/// </summary>
public sealed class ActivityIndicator : Component
{
    private const float ShowAfterSeconds = 0.2f;
    private const float TurnSeconds = 0.9f;

    [SceneRef] private Image _spinner = null!;

    private float _busyFor;

    public bool IsShowing => _spinner.SceneObject.ActiveSelf;

    protected override void Awake() => _spinner.SceneObject.SetActive(false);

    protected override void Update()
    {
        var busy = NetworkManager.Instance is { ExchangesInFlight: > 0 };
        _busyFor = busy ? _busyFor + Scene.DeltaTime : 0;
        var show = _busyFor >= ShowAfterSeconds;
        if (show != _spinner.SceneObject.ActiveSelf)
        {
            _spinner.SceneObject.SetActive(show);
        }

        if (show)
        {
            // The arc grows and shrinks once per turn.
            var phase = _busyFor % TurnSeconds / TurnSeconds;
            _spinner.FillAmount = 0.15f + 0.7f * MathF.Abs(2 * phase - 1);
        }
    }
}
