using Qv.Game.Models;

namespace Qv.Game.Core;

/// <summary>A popup that shows the time left of a unit's life; the countdown clock computes the three parts.</summary>
public interface ILifespanable
{
    void SetTimeLeft(int hours, string minutes, string seconds);

    Unit Internal { get; }
}
