using Qv.Toolkit;

namespace Qv.Game.Models;

/// <summary>A card of something the player owns (a hangar, a drone or a radar), set up anew from every reply.</summary>
public abstract class ProfitComponent : Component
{
    public abstract Unit Internal { get; set; }

    public abstract void Setup(Unit unit);
}
