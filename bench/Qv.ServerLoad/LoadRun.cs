using System.Diagnostics;

namespace Qv.ServerLoad;

/// <summary>Requests per second and latency percentiles of one workload run by a number of concurrent callers for a bounded time.</summary>
internal sealed record LoadRun(int Concurrency, int Requests, double Seconds, double P50Milliseconds, double P99Milliseconds)
{
    public double PerSecond => Requests / Seconds;

    /// <summary>Runs <paramref name="call"/> from <paramref name="concurrency"/> callers, each calling again as soon as one ends, for the duration.</summary>
    public static async Task<LoadRun> Measure(int concurrency, TimeSpan duration, Func<Task> call)
    {
        var latencies = new List<double>[concurrency];
        var clock = Stopwatch.StartNew();
        var callers = Enumerable.Range(0, concurrency).Select(async caller =>
        {
            var own = latencies[caller] = new List<double>(4096);
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                await call();
                own.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }).ToArray();
        await Task.WhenAll(callers);
        var seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(static l => l).Order().ToArray();
        return new LoadRun(concurrency, all.Length, seconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
}
