using Qv.Game.Core;
using Qv.Toolkit;

namespace Qv.Game.Models;

/// <summary>
/// Base of every display and popup the display manager holds. The manager shows and hides their objects
/// itself; <see cref="Open"/> and <see cref="Close"/> are hooks that nothing overrides.
/// </summary>
public abstract class PopupComponent : Component, IPopup
{
    public virtual void Open()
    {
    }

    public virtual void Close()
    {
    }

    /// <summary>Fills the texts of the display or popup; the base has none.</summary>
    public virtual void SetupTranslation(string typeName)
    {
    }
}
