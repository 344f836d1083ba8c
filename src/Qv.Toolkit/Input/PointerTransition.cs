using System.Numerics;

namespace Qv.Toolkit.Input;

/// <summary>
/// The primary button going down (<paramref name="Down"/>) or up at a point, in reference-canvas units. A press
/// carries its place in a run of quick presses on one spot (<paramref name="Clicks"/>: 1, then 2 for the second
/// press of a double click, and so on), as the window counts them.
/// </summary>
public readonly record struct PointerTransition(bool Down, Vector2 Position, int Clicks = 1);
