using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>A hint box of an offer card, shown or hidden as a whole.</summary>
public sealed class ShopErrorContainer : Component
{
    [SceneRef] public Text TextErrorHint = null!;
}
