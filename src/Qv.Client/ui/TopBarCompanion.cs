using System.Numerics;
using Qv.Toolkit;

namespace Qv.Game.UI;

/// <summary>
/// Keeps a label that sits just under the top bar (the open transfer code's amount) out of sight while the bar is
/// hidden: the amount belongs beside the balance, and where the bar is gone (the account display) the spot
/// under it is the top of that display's first card. The label's own shown state stays what the vault's steps
/// make it; only its drawn size follows the bar, so it comes back with the bar unchanged.
/// </summary>
public sealed class TopBarCompanion : Component
{
    [SceneRef] private SceneObject _topBar = null!;

    private Vector2 _size;
    private bool _folded;

    protected override void Awake() => _size = Rect.SizeDelta;

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var fold = !_topBar.ActiveInHierarchy;
        if (fold == _folded)
        {
            return;
        }

        _folded = fold;
        Rect.SizeDelta = fold ? Vector2.Zero : _size;
    }
}
