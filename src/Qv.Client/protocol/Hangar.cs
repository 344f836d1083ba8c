/*
 * Holds a hangar's unit lists; in UserData, a null one stops reply handling.
 */
namespace Qv.Game.Models;

public sealed class Hangar : Unit
{
    public List<Drone>? Drones { get; set; }

    public List<Radar>? Radars { get; set; }
}
