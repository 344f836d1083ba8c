using Microsoft.Extensions.Logging;

namespace Qv.Server.Hosting;

/// <summary>
/// Says in the log that requests of one kind are being refused because of load, at most once a minute: a flood
/// of refusals is one line a minute with its count, never a line per request. The first refusal after a quiet
/// minute is said at once.
/// </summary>
internal sealed class LoadRefusalLog(ILogger logger, TimeProvider time, string what)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly Lock _gate = new();
    private long _uncounted;
    private DateTimeOffset? _said;

    public void Refused(int limit)
    {
        long count;
        lock (_gate)
        {
            _uncounted++;
            var now = time.GetUtcNow();
            if (_said is { } said && now - said < Interval)
            {
                return;
            }

            count = _uncounted;
            _uncounted = 0;
            _said = now;
        }

        logger.LogWarning("{What} refused because of load (limit {Limit}): {Count} since the last such line, which comes at most once a minute",
            what, limit, count);
    }
}
