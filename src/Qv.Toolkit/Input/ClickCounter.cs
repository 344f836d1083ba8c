using System.Numerics;

namespace Qv.Toolkit.Input;

/// <summary>
/// Counts quick presses on one spot as a window system does: a press within <see cref="Interval"/> seconds of the
/// previous one and within <see cref="Slop"/> of its position goes on the run (2 for a double click, 3 for a
/// triple one); any other starts a new run at 1.
/// </summary>
public sealed class ClickCounter
{
    private double _lastTime = double.NegativeInfinity;
    private Vector2 _lastPosition;
    private int _count;

    /// <summary>The longest pause between the presses of one run, in seconds.</summary>
    public double Interval { get; init; } = 0.5;

    /// <summary>How far a later press of a run may lie from the earlier one, in the units of the positions given.</summary>
    public float Slop { get; init; } = 5;

    /// <summary>Counts a press at <paramref name="position"/> at <paramref name="time"/> seconds; returns its place in its run.</summary>
    public int Press(Vector2 position, double time)
    {
        var continues = time - _lastTime <= Interval && Vector2.Distance(position, _lastPosition) <= Slop;
        _count = continues ? _count + 1 : 1;
        _lastTime = time;
        _lastPosition = position;
        return _count;
    }
}
