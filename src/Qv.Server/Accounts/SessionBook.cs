using System.Collections.Concurrent;
using Qv.Server.Storage;

namespace Qv.Server.Accounts;

/// <summary>
/// The live sessions by their hash, in memory, so that a command checks and renews its session without a write.
/// The book decides whether a session is live; the database keeps sessions across restarts, and is read into the
/// book at start. Renewals are written behind (<see cref="Save"/>, about once a second and when the server
/// stops), so a crash can only make a session's idle time count from up to that much earlier; the rows of
/// sessions found expired go with them. On a database that several instances share (<see cref="ShareThrough"/>)
/// the row decides whether a session lives, read at each check: another instance may have opened it, renewed it
/// or ended it (a password change there ends the sessions held here at once); the book then only keeps the
/// renewals until they are written.
/// </summary>
internal sealed class SessionBook
{
    private readonly ConcurrentDictionary<string, Entry> _live = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Entry> _unsaved = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _expired = new();
    private PostgresStorage? _shared;

    /// <summary>Whether something waits for <see cref="Save"/>.</summary>
    public bool HasUnsaved => !_unsaved.IsEmpty || !_expired.IsEmpty;

    public static SessionBook Load(Db db)
    {
        var book = new SessionBook();
        foreach (var (hash, accountId, lastSeen) in db.Query("SELECT id_hash, account_id, last_seen_at FROM sessions",
                     r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2))))
        {
            book._live[hash] = new Entry(accountId, lastSeen);
        }

        return book;
    }

    /// <summary>Has every check read the session's row from <paramref name="storage"/>, which other instances write too.</summary>
    public void ShareThrough(PostgresStorage storage) => _shared = storage;

    /// <summary>
    /// The account of a live session, which counts as used at <paramref name="now"/>; null with the reason otherwise.
    /// A shared book reads the row in <paramref name="db"/> when given (the caller's transaction), else in a read of its own.
    /// </summary>
    public long? Renew(string hash, long now, long idleTicks, out SessionState state, Db? db = null)
    {
        state = SessionState.Missing;
        if (_shared is { } shared && !Refresh(shared, hash, db))
        {
            return null;
        }

        if (!_live.TryGetValue(hash, out var entry))
        {
            return null;
        }

        lock (entry)
        {
            if (entry.Ended)
            {
                return null;
            }

            if (entry.LastSeen + idleTicks <= now)
            {
                End(hash, entry);
                _expired.Enqueue(hash);
                state = SessionState.Expired;
                return null;
            }

            if (now > entry.LastSeen)
            {
                entry.LastSeen = now;
                if (!entry.Unsaved)
                {
                    entry.Unsaved = true;
                    _unsaved[hash] = entry;
                }
            }

            state = SessionState.Valid;
            return entry.AccountId;
        }
    }

    /// <summary>The account of a session this book holds, as it stands, without checking or renewing it; null when it holds none.</summary>
    public long? Peek(string hash) => _live.TryGetValue(hash, out var entry) ? entry.AccountId : null;

    /// <summary>A session whose row has been committed, last seen as it was opened.</summary>
    public void Add(string hash, long accountId, long now) => _live[hash] = new Entry(accountId, now);

    /// <summary>Ends the sessions idle for <paramref name="idleTicks"/> or longer and returns their hashes, whose rows the caller deletes.</summary>
    public List<string> EndExpired(long now, long idleTicks)
    {
        var ended = new List<string>();
        foreach (var (hash, entry) in _live)
        {
            lock (entry)
            {
                if (!entry.Ended && entry.LastSeen + idleTicks <= now)
                {
                    End(hash, entry);
                    ended.Add(hash);
                }
            }
        }

        return ended;
    }

    /// <summary>Ends one session (a logout), once its row is deleted.</summary>
    public void EndOne(string hash)
    {
        if (_live.TryGetValue(hash, out var entry))
        {
            lock (entry)
            {
                End(hash, entry);
            }
        }
    }

    /// <summary>Ends the account's sessions except the one of <paramref name="keepHash"/>, once their rows are deleted.</summary>
    public void EndOthers(long accountId, string? keepHash)
    {
        foreach (var (hash, entry) in _live)
        {
            if (entry.AccountId == accountId && hash != keepHash)
            {
                lock (entry)
                {
                    End(hash, entry);
                }
            }
        }
    }

    /// <summary>
    /// Writes the renewals made since the last save and deletes the rows of sessions found expired. Each renewal
    /// only moves a row's time forward (the later of what is there and what this server saw), so where several
    /// instances write the same rows the order does not matter: on PostgreSQL all of them go in one statement, in
    /// the rows' order, in a transaction that need not be serializable (<see cref="GameDatabase.RunCommittedAsync{T}"/>).
    /// </summary>
    public void Save(Db db)
    {
        while (_expired.TryDequeue(out var hash))
        {
            db.Execute("DELETE FROM sessions WHERE id_hash = $hash", ("$hash", hash));
        }

        var renewals = db.Engine == StorageEngine.Postgres ? new SortedDictionary<string, long>(StringComparer.Ordinal) : null;
        foreach (var (hash, entry) in _unsaved)
        {
            // Off the list first: a renewal from here on puts the entry back, so none is missed.
            _unsaved.TryRemove(KeyValuePair.Create(hash, entry));
            long lastSeen;
            lock (entry)
            {
                entry.Unsaved = false;
                if (entry.Ended)
                {
                    continue;
                }

                lastSeen = entry.LastSeen;
            }

            if (renewals is not null)
            {
                renewals[hash] = lastSeen;
                continue;
            }

            db.Execute("UPDATE sessions SET last_seen_at = $seen WHERE id_hash = $hash AND last_seen_at < $seen",
                ("$seen", lastSeen), ("$hash", hash));
        }

        if (renewals is { Count: > 0 })
        {
            db.Execute("""
                UPDATE sessions SET last_seen_at = renewed.seen
                FROM unnest($hashes::text[], $seen::bigint[]) AS renewed(hash, seen)
                WHERE sessions.id_hash = renewed.hash AND sessions.last_seen_at < renewed.seen
                """, ("$hashes", renewals.Keys.ToArray()), ("$seen", renewals.Values.ToArray()));
        }
    }

    // The row as the database holds it now: gone, the session has ended wherever it was ended; there, it is live
    // here too, as recently seen as any instance has written.
    private bool Refresh(PostgresStorage shared, string hash, Db? db)
    {
        static (long Account, long LastSeen)? Row(Db d, string hash) =>
            d.Query("SELECT account_id, last_seen_at FROM sessions WHERE id_hash = $hash", r => (r.GetInt64(0), r.GetInt64(1)), ("$hash", hash))
                is [var row] ? row : null;

        var found = db is { } inside ? Row(inside, hash) : shared.ReadOne(d => Row(d, hash));
        if (found is not { } row)
        {
            if (_live.TryGetValue(hash, out var gone))
            {
                lock (gone)
                {
                    End(hash, gone);
                }
            }

            return false;
        }

        var entry = _live.GetOrAdd(hash, _ => new Entry(row.Account, row.LastSeen));
        lock (entry)
        {
            if (row.LastSeen > entry.LastSeen)
            {
                entry.LastSeen = row.LastSeen;
            }
        }

        return true;
    }

    private void End(string hash, Entry entry)
    {
        entry.Ended = true;
        _live.TryRemove(KeyValuePair.Create(hash, entry));
    }

    private sealed class Entry(long accountId, long lastSeen)
    {
        public long AccountId { get; } = accountId;

        public long LastSeen { get; set; } = lastSeen;

        public bool Unsaved { get; set; }

        public bool Ended { get; set; }
    }
}
