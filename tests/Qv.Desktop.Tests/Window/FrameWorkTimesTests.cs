/*
 * Feeds FrameWorkTimes known durations and compares the text of TakeSummary, which also empties
 * the collected times.
 */
using System.Diagnostics;
using Qv.Desktop.Window;

namespace Qv.Desktop.Tests.Window;

public sealed class FrameWorkTimesTests
{
    [Fact]
    public void The_summary_gives_the_median_the_99th_percentile_the_slowest_and_the_late_frames_then_starts_again()
    {
        var times = new FrameWorkTimes();
        for (var i = 0; i < 98; i++)
        {
            Record(times, 2.05);
        }

        // Sorted, 20.05 is the 99th of 100 values and 300 the last; both exceed 16.7 ms, hence "2
        // over".
        Record(times, 20.05);
        Record(times, 300);

        Assert.Equal("100 frames: median 2.1 ms, 99th percentile 20.1 ms, slowest 300.0 ms, 2 over 16.7 ms", times.TakeSummary());
        Assert.Equal("no frames", times.TakeSummary());
    }

    /// <summary>
    /// Starts at timestamp 0, so the end timestamp equals the duration in Stopwatch ticks.
    /// </summary>
    private static void Record(FrameWorkTimes times, double milliseconds) =>
        times.Record(0, (long)(milliseconds / 1000 * Stopwatch.Frequency));
}
