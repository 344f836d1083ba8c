using Qv.Game.Models;
using Qv.Toolkit;

namespace Qv.Game.Core;

/// <summary>Base of the shop's offer cards; each kind of card overrides the setup it answers to.</summary>
public abstract class ShopProductComponent : Component
{
    public virtual void Setup(Unit unit)
    {
    }

    public virtual void Setup(Unit unit, Unit hangar)
    {
    }
}
