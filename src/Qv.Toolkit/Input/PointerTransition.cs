using System.Numerics;

namespace Qv.Toolkit.Input;

/// <summary>The primary button going down (<paramref name="Down"/>) or up at a point, in reference-canvas units.</summary>
public readonly record struct PointerTransition(bool Down, Vector2 Position);
