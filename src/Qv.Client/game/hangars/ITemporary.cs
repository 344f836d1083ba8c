using Qv.Game.Models;

namespace Qv.Game.Core;

/// <summary>A card with a lifespan, whose percentage of life left the countdown clock redraws on every tick.</summary>
public interface ITemporary
{
    Unit Internal { get; }

    void SetLifespanPercentage(int percentage);
}
