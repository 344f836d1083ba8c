using System.Data;
using Npgsql;

namespace Qv.Server.Storage;

/// <summary>
/// The PostgreSQL engine, shared by every server instance that names the same database. Each change is one
/// serializable transaction: the database runs concurrent ones as if one came after the other, or refuses one
/// (a serialization failure, a deadlock, or a unique key another instance took first), and the refused one is run
/// again from the start on what is there now, so checks that read, compare, then write hold across instances as
/// they hold for SQLite's single writer. Reads are read-only transactions that see one snapshot. What instances tell
/// each other (push messages, session ends) travels as notifications on <see cref="Channel"/>, sent on commit.
/// </summary>
internal sealed class PostgresStorage : IAsyncDisposable
{
    /// <summary>The notification channel of the server instances.</summary>
    public const string Channel = "qv_events";

    // Enough for a hot player's commands from many callers on several instances at once; a run beyond means
    // something is stuck, and the request fails rather than waiting on.
    private const int MaxAttempts = 100;

    private readonly NpgsqlDataSource _source;
    private readonly string _listenConnectionString;
    private readonly CancellationTokenSource _stopping = new();
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _listener;

    private PostgresStorage(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);

        // The stores run a few statements again and again: kept prepared on each connection, unless the connection
        // string says otherwise. Nothing a transaction sets outlives it, so a connection needs no reset between uses.
        if (!HasKey(connectionString, "Max Auto Prepare"))
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }

        // A serializable transaction that scans a whole table locks it whole for conflicts, so on small tables
        // (where the planner prefers a scan) every change would meet every other; by index, it meets only the
        // changes to the rows and pages it read. The organisation's recursive walks are planned once for a guessed
        // number of rows per step, and a guess made without statistics (a freshly filled table) can pick a hash or
        // merge join over a whole table per step, which on a long chain never ends; every join the stores make is
        // by key, so the connections walk by index throughout, set once when each opens rather than by a
        // statement of its own in every transaction that walks.
        builder.Options = string.Join(' ', new[] { builder.Options, "-c enable_seqscan=off -c enable_hashjoin=off -c enable_mergejoin=off" }
            .Where(o => !string.IsNullOrWhiteSpace(o)));

        if (!HasKey(connectionString, "No Reset On Close"))
        {
            builder.NoResetOnClose = true;
        }

        EnoughThreadsFor(builder.MaxPoolSize);
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        builder.Pooling = false;
        builder.KeepAlive = 5;
        _listenConnectionString = builder.ConnectionString;
    }

    /// <summary>
    /// A transaction's statements run synchronously, each holding its pool thread while the database answers, so
    /// under load as many threads wait as connections are in use. The thread pool adds threads beyond its minimum
    /// (one per core) only slowly, and meanwhile every request queues behind the waiting ones: with the minimum
    /// raised to the connection pool's size over the cores, a busy instance answered about half as many again.
    /// </summary>
    private static void EnoughThreadsFor(int connections)
    {
        ThreadPool.GetMinThreads(out var workers, out var completions);
        var wanted = connections + Environment.ProcessorCount;
        if (workers < wanted)
        {
            ThreadPool.SetMinThreads(wanted, completions);
        }
    }

    private static bool HasKey(string connectionString, string key) =>
        connectionString.Replace(" ", "", StringComparison.Ordinal).Contains(key.Replace(" ", "", StringComparison.Ordinal) + "=", StringComparison.OrdinalIgnoreCase);

    /// <summary>A notification from any instance (this one included): its payload.</summary>
    public event Action<string>? Notified;

    /// <summary>This instance listens again after its listening connection was down: what was sent meanwhile it did not hear.</summary>
    public event Action? Listening;

    /// <summary>Opens the database, makes or upgrades the schema, and listens for the other instances.</summary>
    public static async Task<PostgresStorage> OpenAsync(string connectionString, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new StorageException("Storage:Provider is postgres, but Storage:ConnectionString is empty.");
        }

        PostgresStorage storage;
        try
        {
            storage = new PostgresStorage(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StorageException($"Storage:ConnectionString is not a PostgreSQL connection string ({e.Message}).", e);
        }

        try
        {
            await storage.WriteAsync(db =>
            {
                Schema.Create(db);
                return 0;
            }, cancellationToken).ConfigureAwait(false);
            storage._listener = Task.Run(storage.ListenAsync, CancellationToken.None);
            await storage._listening.Task.WaitAsync(TimeSpan.FromSeconds(30), cancellationToken).ConfigureAwait(false);
            return storage;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            await storage.DisposeAsync().ConfigureAwait(false);
            throw new StorageException($"The PostgreSQL database could not be opened ({e.Message}).", e);
        }
        catch
        {
            await storage.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Runs the work as one serializable transaction, again from the start while the database refuses it for a
    /// concurrent change (or, for a moment, for want of connections: other instances hold them all).
    /// </summary>
    /// <remarks>
    /// With <paramref name="player"/>, the transaction first waits for that player's other changes on every instance to
    /// end (an advisory lock of the connection, taken before the transaction and its snapshot begin), so a player's
    /// own commands, sent at once, follow each other rather than refuse each other; they still meet other players'.
    /// <para>Without <paramref name="serializable"/>, for work whose statements are right each alone, it runs read-committed.</para>
    /// </remarks>
    public async Task<T> WriteAsync<T>(Func<Db, T> work, CancellationToken cancellationToken, long? player = null, bool serializable = true)
    {
        for (var attempt = 1; ; attempt++)
        {
            var committed = new List<Action>();
            T result;
            try
            {
                await using var connection = await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                if (player is { } held)
                {
                    await AdvisoryAsync(connection, "SELECT pg_advisory_lock($1)::text", held, cancellationToken).ConfigureAwait(false);
                }

                try
                {
                    await using var transaction = await connection.BeginTransactionAsync(serializable ? IsolationLevel.Serializable : IsolationLevel.ReadCommitted, cancellationToken).ConfigureAwait(false);
                    result = work(new Db(connection, transaction, writable: true, committed: committed, engine: StorageEngine.Postgres));
                    await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                }
                finally
                {
                    if (player is { } held2 && connection.State == ConnectionState.Open)
                    {
                        // Not cancelled: the lock must go back with the connection whatever became of the request.
                        await AdvisoryAsync(connection, "SELECT pg_advisory_unlock($1)::text", held2, CancellationToken.None).ConfigureAwait(false);
                    }
                }
            }
            catch (PostgresException e) when (IsConflict(e) && attempt < MaxAttempts)
            {
                // A short, growing, random pause lets the transaction it met finish first.
                await Task.Delay(Pause(attempt), cancellationToken).ConfigureAwait(false);
                continue;
            }

            foreach (var action in committed)
            {
                action();
            }

            return result;
        }
    }

    /// <summary>
    /// The same transaction, run at once on the calling thread, for the few changes made where no await fits (the
    /// sign-in provider's grants); its work leaves nothing for after the commit.
    /// </summary>
    public T Write<T>(Func<Db, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = _source.OpenConnection();
                using var transaction = connection.BeginTransaction(IsolationLevel.Serializable);
                var result = work(new Db(connection, transaction, writable: true, engine: StorageEngine.Postgres));
                transaction.Commit();
                return result;
            }
            catch (PostgresException e) when (IsConflict(e) && attempt < MaxAttempts)
            {
                Thread.Sleep(Pause(attempt));
            }
        }
    }

    /// <summary>Runs the work as one read-only transaction over one snapshot.</summary>
    public async ValueTask<T> ReadAsync<T>(Func<Db, T> work, CancellationToken cancellationToken)
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken).ConfigureAwait(false);
        var result = work(new Db(connection, transaction, writable: false, engine: StorageEngine.Postgres));
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return result;
    }

    /// <summary>A read of one statement outside any transaction: the statement sees one snapshot of its own, so it needs no BEGIN and COMMIT around it.</summary>
    public async ValueTask<T> ReadStatementAsync<T>(Func<Db, T> work, CancellationToken cancellationToken)
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return work(new Db(connection, null, writable: false, engine: StorageEngine.Postgres));
    }

    /// <summary>One statement's read, at once on the calling thread and outside any transaction, for a check that cannot wait (a session's).</summary>
    public T ReadOne<T>(Func<Db, T> work)
    {
        using var connection = _source.OpenConnection();
        return work(new Db(connection, null, writable: false, engine: StorageEngine.Postgres));
    }

    /// <summary>The same read as <see cref="ReadAsync{T}"/>, at once on the calling thread.</summary>
    public T Read<T>(Func<Db, T> work)
    {
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var result = work(new Db(connection, transaction, writable: false, engine: StorageEngine.Postgres));
        transaction.Commit();
        return result;
    }

    /// <summary>Sends <paramref name="payload"/> to every instance when the transaction of <paramref name="db"/> commits (never when it fails).</summary>
    public static void Notify(Db db, string payload) =>
        db.Scalar<string>("SELECT pg_notify($channel, $payload)::text", ("$channel", Channel), ("$payload", payload));

    private static async Task AdvisoryAsync(NpgsqlConnection connection, string sql, long key, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.Add(new NpgsqlParameter { Value = key });
        await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }

    // Random, so the transactions that met do not meet again, and longer while they keep meeting (up to 50 ms).
    private static int Pause(int attempt) => Random.Shared.Next(1, 2 + Math.Min(attempt * 2, 50));

    private static bool IsConflict(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation
            or PostgresErrorCodes.TooManyConnections;

    // One connection of its own, outside the pool, listens for as long as the server runs, and comes back after a fault.
    private async Task ListenAsync()
    {
        var stop = _stopping.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(_listenConnectionString);
                await connection.OpenAsync(stop).ConfigureAwait(false);
                connection.Notification += (_, e) => Notified?.Invoke(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
                }

                if (!_listening.TrySetResult())
                {
                    Listening?.Invoke();
                }
                while (true)
                {
                    await connection.WaitAsync(stop).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(500, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_listener is not null)
        {
            await _listener.ConfigureAwait(false);
        }

        await _source.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }
}
