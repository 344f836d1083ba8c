/*
 * Separates hangars, which hold units, from drones and radars, which mine.
 */
namespace Qv.Server.Game;

internal enum UnitKind
{
    Hangar,
    Drone,
    Radar,
}
