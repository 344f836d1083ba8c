using System.Collections.Concurrent;

namespace Qv.Server.Storage;

/// <summary>
/// Values read from the database, by key, each kept while its key's version stands still: the server is its
/// database's only writer, so until a write moves the version of a key, reading again gives the same value. A key
/// whose kept value is older than its version is read once for all the requests that ask while the read runs (they
/// wait for it); a read that fails is forgotten, so the next request reads again. Values are kept up to
/// <paramref name="budget"/> by their <paramref name="weigh"/>: past it, values no longer current are let go first,
/// then all the others.
/// </summary>
internal sealed class VersionedCache<T>(Func<long, long> version, Func<T, long>? weigh = null, long budget = long.MaxValue)
    where T : class
{
    private readonly ConcurrentDictionary<long, Entry> _entries = new();
    private long _weight;

    /// <summary>How many keys hold a value or a read under way.</summary>
    public int Count => _entries.Count;

    public ValueTask<T> GetAsync(long key, Func<CancellationToken, ValueTask<T>> read, CancellationToken cancellationToken)
    {
        // Taken before the read, so the value is at least as new as the version it is kept under.
        var now = version(key);
        while (true)
        {
            if (_entries.TryGetValue(key, out var entry) && entry.Version >= now)
            {
                var kept = entry.Value;
                return kept.IsCompletedSuccessfully ? new ValueTask<T>(kept.Result) : new ValueTask<T>(kept.WaitAsync(cancellationToken));
            }

            var fresh = new Entry(now);
            if (entry is null ? _entries.TryAdd(key, fresh) : _entries.TryUpdate(key, fresh, entry))
            {
                if (entry is not null)
                {
                    entry.Forget(ref _weight);
                }

                _ = ReadAsync(key, fresh, read);
                return new ValueTask<T>(fresh.Value.WaitAsync(cancellationToken));
            }
        }
    }

    private async Task ReadAsync(long key, Entry entry, Func<CancellationToken, ValueTask<T>> read)
    {
        // The read is not cancelled with the request that started it: others may be waiting for it.
        T value;
        try
        {
            value = await read(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception exception)
        {
            Forget(key, entry);
            entry.Fail(exception);
            return;
        }

        if (entry.Count(weigh?.Invoke(value) ?? 0, ref _weight) && Interlocked.Read(ref _weight) > budget)
        {
            Trim(key);
        }

        entry.Succeed(value);
    }

    private void Trim(long keep)
    {
        foreach (var (key, entry) in _entries)
        {
            if (key != keep && entry.Version < version(key))
            {
                Forget(key, entry);
            }
        }

        if (Interlocked.Read(ref _weight) <= budget)
        {
            return;
        }

        foreach (var (key, entry) in _entries)
        {
            if (key != keep)
            {
                Forget(key, entry);
            }
        }
    }

    private void Forget(long key, Entry entry)
    {
        if (_entries.TryRemove(new KeyValuePair<long, Entry>(key, entry)))
        {
            entry.Forget(ref _weight);
        }
    }

    /// <summary>One read of a key and, once it has ended, its value; its weight counts while it is kept.</summary>
    private sealed class Entry(long version)
    {
        private const int Reading = 0, Counted = 1, Forgotten = 2;

        private readonly TaskCompletionSource<T> _value = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _state;
        private long _weight;

        public long Version { get; } = version;

        public Task<T> Value => _value.Task;

        public void Succeed(T value) => _value.SetResult(value);

        public void Fail(Exception exception) => _value.SetException(exception);

        /// <summary>Adds the value's weight to <paramref name="total"/> unless the entry was let go during the read.</summary>
        public bool Count(long weight, ref long total)
        {
            _weight = weight;
            if (Interlocked.CompareExchange(ref _state, Counted, Reading) != Reading)
            {
                return false;
            }

            Interlocked.Add(ref total, weight);
            return true;
        }

        public void Forget(ref long total)
        {
            if (Interlocked.Exchange(ref _state, Forgotten) == Counted)
            {
                Interlocked.Add(ref total, -_weight);
            }
        }
    }
}
