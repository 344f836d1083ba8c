using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>The marker laid over the active bottom-menu button, showing the highlighted twin of its icon.</summary>
public sealed class ActiveButtonComponent : Component
{
    [SceneRef] private Image _imageIcon = null!;
    [Resolved] private SpriteManager _sprites = null!;

    public Image Icon => _imageIcon;

    public void SetActiveImage(string name) => _imageIcon.Picture = _sprites.Load(SpriteManager.BottomPath + name);
}
