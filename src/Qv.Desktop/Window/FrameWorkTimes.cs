using System.Diagnostics;
using System.Globalization;

namespace Qv.Desktop.Window;

/// <summary>
/// How long the window's frames worked (from the frame's start to its wait for the next one, so the pacing sleep
/// is left out), kept as a histogram of 0.1 ms steps so that recording a frame allocates nothing. A script reads
/// the summary since its previous reading to tell whether a stretch of play, such as scrolling, had a hitch.
/// </summary>
public sealed class FrameWorkTimes
{
    /// <summary>The work a frame may take at 60 frames a second before it is late.</summary>
    public const double FrameBudgetMilliseconds = 1000.0 / 60;

    private const double StepMilliseconds = 0.1;

    // 0 to 250 ms in steps; a longer frame counts in the last step and still sets the slowest.
    private readonly int[] _counts = new int[2501];
    private int _frames;
    private int _late;
    private double _slowest;

    public void Record(long startTimestamp, long endTimestamp)
    {
        var milliseconds = Stopwatch.GetElapsedTime(startTimestamp, endTimestamp).TotalMilliseconds;
        _counts[Math.Clamp((int)(milliseconds / StepMilliseconds), 0, _counts.Length - 1)]++;
        _frames++;
        if (milliseconds > FrameBudgetMilliseconds)
        {
            _late++;
        }

        _slowest = Math.Max(_slowest, milliseconds);
    }

    /// <summary>The frames since the last summary: count, median, 99th percentile, slowest, and how many ran late; then starts again.</summary>
    public string TakeSummary()
    {
        var text = _frames == 0
            ? "no frames"
            : string.Create(CultureInfo.InvariantCulture,
                $"{_frames} frames: median {Percentile(0.5):0.0} ms, 99th percentile {Percentile(0.99):0.0} ms, slowest {_slowest:0.0} ms, {_late} over {FrameBudgetMilliseconds:0.0} ms");
        Array.Clear(_counts);
        _frames = 0;
        _late = 0;
        _slowest = 0;
        return text;
    }

    // The upper edge of the step that holds the given share of the frames.
    private double Percentile(double share)
    {
        var wanted = Math.Max(1, (int)Math.Ceiling(share * _frames));
        var seen = 0;
        for (var step = 0; step < _counts.Length; step++)
        {
            seen += _counts[step];
            if (seen >= wanted)
            {
                return Math.Min((step + 1) * StepMilliseconds, _slowest);
            }
        }

        return _slowest;
    }
}
