using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Qv.Files;

namespace Qv.Server.Storage;

/// <summary>
/// The server's SQLite database. Every change runs as one transaction on the one writing connection under an
/// async lock, so changes from many requests are applied one after another and none sees another's half-done
/// work. A file database runs in WAL mode, and reads run on connections of their own beside the writer and each
/// other, each in one transaction that sees one commit whole; an in-memory database has only the one connection,
/// on which reads take their turn under the lock. On PostgreSQL (<see cref="PostgresStorage"/>) several server
/// instances share the database: there the changes are serializable transactions, tried again when the database
/// refuses one for another's concurrent change, and nothing read may be kept past the moment it was read.
/// </summary>
internal sealed class GameDatabase : IAsyncDisposable
{
    private readonly SqliteConnection _connection = null!;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly StatementCache _statements = null!;
    private readonly PostgresStorage? _postgres;
    private readonly ReadConnections? _readers;
    private long _version;
    private long _organisationVersion;
    private bool _organisationTouched;
    private readonly HashSet<long> _playersTouched = [];
    private readonly ConcurrentDictionary<long, long> _playerVersions = new();
    private readonly HashSet<long> _organisationsTouched = [];
    private readonly List<long> _organisationsChanged = [];
    private readonly ConcurrentDictionary<long, long> _organisationVersions = new();

    private GameDatabase(PostgresStorage postgres) => _postgres = postgres;

    /// <summary>The database the options name: PostgreSQL when <see cref="LocalServerOptions.StorageProvider"/> says so, else SQLite.</summary>
    public static async Task<GameDatabase> OpenAsync(LocalServerOptions options, CancellationToken cancellationToken = default) =>
        options.ResolveStorageEngine() == StorageEngine.Postgres
            ? new GameDatabase(await PostgresStorage.OpenAsync(options.StorageConnectionString!, cancellationToken).ConfigureAwait(false))
            : new GameDatabase(options.DatabasePath);

    public GameDatabase(string? path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = path is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        if (path is not null)
        {
            if (DatabaseFile.Problem(path) is { } problem)
            {
                throw new StorageException(problem);
            }

            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                OwnerOnly.CreateFolder(folder);
            }

            // SQLite gives its -wal and -shm files the database file's rights, so an owner-only file keeps all three private.
            OwnerOnly.CreateFile(path);
            OwnerOnly.ExistingFile(path + "-wal");
            OwnerOnly.ExistingFile(path + "-shm");
        }

        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            _statements = new StatementCache(_connection);
            Execute("PRAGMA busy_timeout = 5000;");

            // The schema is read before anything is written, so a database damaged inside is refused unchanged.
            Execute("SELECT count(*) FROM sqlite_master;");
            if (path is not null)
            {
                Execute("PRAGMA journal_mode = WAL;");
                Execute("PRAGMA synchronous = NORMAL;");
            }

            Execute("PRAGMA foreign_keys = ON;");
            using (var tx = _connection.BeginTransaction())
            {
                Schema.Create(new Db(_connection, tx));
                tx.Commit();
            }
        }
        catch
        {
            _statements?.Dispose();
            _connection.Dispose();
            throw;
        }

        WatchOrganisation();
        WatchPlayers();
        if (path is not null)
        {
            builder.Mode = SqliteOpenMode.ReadWrite;
            _readers = new ReadConnections(builder.ToString());
        }
    }

    /// <summary>
    /// Counts the write transactions that have ended: while it stands still, the database holds what it held when
    /// it was read, so rows read then may be used again.
    /// </summary>
    /// <remarks>
    /// On PostgreSQL another instance may write at any moment unseen, so there the version moves at every look and
    /// whatever is kept under it is read again.
    /// </remarks>
    public long Version => _postgres is null ? Interlocked.Read(ref _version) : Interlocked.Increment(ref _version);

    /// <summary>The engine the data is in.</summary>
    public StorageEngine Engine => _postgres is null ? StorageEngine.Sqlite : StorageEngine.Postgres;

    /// <summary>Whether other server instances may write this database too (PostgreSQL): then no read stays true in memory.</summary>
    public bool Shared => _postgres is not null;

    /// <summary>The PostgreSQL engine, for what travels between instances through it; null on SQLite.</summary>
    public PostgresStorage? Postgres => _postgres;

    /// <summary>
    /// Counts the write transactions that have changed who is below whom or anyone's premium time: while it stands
    /// still, every organisation reads as it read before, however many other writes end.
    /// </summary>
    public long OrganisationVersion => _postgres is null ? Interlocked.Read(ref _organisationVersion) : Interlocked.Increment(ref _organisationVersion);

    /// <summary>
    /// Counts the write transactions that have changed who is below the player or the premium time of anyone below:
    /// those that changed an account's recommender or premium time move it for every player above that account (in
    /// the tree before the change and after), and no other. On PostgreSQL, where other instances write unseen, it
    /// moves at every look, as <see cref="OrganisationVersion"/> does.
    /// </summary>
    public long OrganisationVersionOf(long accountId) =>
        _postgres is not null ? Interlocked.Increment(ref _organisationVersion)
        : _organisationVersions.TryGetValue(accountId, out var version) ? version : 0;

    /// <summary>
    /// Counts the write transactions that have changed the rows of the player's own state (<c>Protocol.PlayerRows</c>:
    /// the account, its units, transactions to or from it, its transfer codes and the code it confirmed): while it
    /// stands still, the player's state reads as it read before, whoever else writes. Sessions are not among them.
    /// On PostgreSQL, where other instances write unseen, it moves at every look, as <see cref="Version"/> does.
    /// </summary>
    public long PlayerVersion(long accountId) =>
        _postgres is not null ? Interlocked.Increment(ref _version)
        : _playerVersions.TryGetValue(accountId, out var version) ? version : 0;

    /// <summary>
    /// Runs <paramref name="work"/> as one write transaction; it commits unless the work throws. What the work
    /// leaves for after the commit (<see cref="Db.AfterCommit"/>) runs before the next transaction begins.
    /// </summary>
    public Task<T> RunAsync<T>(Func<Db, T> work, CancellationToken cancellationToken = default) => RunAsync(work, null, cancellationToken);

    /// <summary>
    /// The same, for a change that is right whatever runs beside it, each statement alone (a time that only moves
    /// forward): on PostgreSQL it runs read-committed, so it neither fails nor makes fail the serializable
    /// transactions that read its rows, where every instance's renewals of the same sessions would otherwise meet
    /// each other and the commands; on SQLite it is one more write.
    /// </summary>
    public Task<T> RunCommittedAsync<T>(Func<Db, T> work, CancellationToken cancellationToken = default) =>
        _postgres is not null ? _postgres.WriteAsync(work, cancellationToken, serializable: false) : RunAsync(work, null, cancellationToken);

    /// <summary>
    /// The same, for a change of one player's rows: on PostgreSQL it waits for that player's other changes (on any
    /// instance) to end first, rather than meeting them; on SQLite every change waits for every other anyway.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<Db, T> work, long? player, CancellationToken cancellationToken = default)
    {
        if (_postgres is not null)
        {
            try
            {
                return await _postgres.WriteAsync(work, cancellationToken, player).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Increment(ref _version);
            }
        }

        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var committed = new List<Action>();
            T result;
            _organisationTouched = false;
            using (var tx = _connection.BeginTransaction())
            {
                var db = new Db(_connection, tx, _statements, writable: true, committed);
                result = work(db);
                NoteOrganisationsAbove(db);
                tx.Commit();
            }

            if (_organisationTouched)
            {
                Interlocked.Increment(ref _organisationVersion);
            }

            foreach (var action in committed)
            {
                action();
            }

            return result;
        }
        finally
        {
            // Counted before the next write begins and before this one's caller answers, failed or not.
            foreach (var touched in _playersTouched)
            {
                _playerVersions.AddOrUpdate(touched, 1, static (_, version) => version + 1);
            }

            _playersTouched.Clear();
            foreach (var above in _organisationsChanged)
            {
                _organisationVersions.AddOrUpdate(above, 1, static (_, version) => version + 1);
            }

            _organisationsChanged.Clear();
            _organisationsTouched.Clear();
            Interlocked.Increment(ref _version);
            _gate.Release();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> as one read transaction, which sees the database as of one commit and refuses
    /// every change.
    /// </summary>
    public async ValueTask<T> ReadAsync<T>(Func<Db, T> work, CancellationToken cancellationToken = default)
    {
        if (_postgres is not null)
        {
            return await _postgres.ReadAsync(work, cancellationToken).ConfigureAwait(false);
        }

        if (_readers is null)
        {
            await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                return Read(_connection, _statements, work);
            }
            finally
            {
                _gate.Release();
            }
        }

        var reader = await _readers.RentAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return Read(reader.Connection, reader.Statements, work);
        }
        finally
        {
            _readers.Return(reader);
        }
    }

    /// <summary>
    /// A read whose work is one statement: as <see cref="ReadAsync{T}"/>, but on PostgreSQL without the transaction
    /// around it (one statement sees one snapshot anyway), a round trip less.
    /// </summary>
    public ValueTask<T> ReadStatementAsync<T>(Func<Db, T> work, CancellationToken cancellationToken = default) =>
        _postgres is not null ? _postgres.ReadStatementAsync(work, cancellationToken) : ReadAsync(work, cancellationToken);

    private static T Read<T>(SqliteConnection connection, StatementCache statements, Func<Db, T> work)
    {
        // Deferred: the transaction takes its snapshot at its first read and never asks for the write lock. BEGIN
        // and COMMIT are kept statements here: a SqliteTransaction would compile both again for every read.
        statements.Run("BEGIN DEFERRED;");
        try
        {
            return work(new Db(connection, null, statements, writable: false));
        }
        finally
        {
            statements.Run("COMMIT;");
        }
    }

    /// <summary>
    /// Has this connection's own changes to the rows organisations are made of (a recommender, a premium time, an
    /// account with either) noted by triggers of this connection alone, so every writer is seen, whoever wrote the
    /// statement, and the database file holds nothing of it.
    /// </summary>
    private void WatchOrganisation()
    {
        _connection.CreateFunction("qv_organisation_touched", (long? account, long? recommender, long? formerRecommender) =>
        {
            _organisationTouched = true;
            foreach (var id in (ReadOnlySpan<long?>)[account, recommender, formerRecommender])
            {
                if (id is { } player)
                {
                    _organisationsTouched.Add(player);
                }
            }

            return 0L;
        });
        Execute("""
            CREATE TEMP TRIGGER IF NOT EXISTS organisation_insert AFTER INSERT ON main.accounts
                WHEN NEW.recommender_id IS NOT NULL OR NEW.premium_until <> 0
                BEGIN SELECT qv_organisation_touched(NEW.id, NEW.recommender_id, NULL); END;
            CREATE TEMP TRIGGER IF NOT EXISTS organisation_update AFTER UPDATE OF recommender_id, premium_until ON main.accounts
                BEGIN SELECT qv_organisation_touched(NEW.id, NEW.recommender_id, OLD.recommender_id); END;
            CREATE TEMP TRIGGER IF NOT EXISTS organisation_delete AFTER DELETE ON main.accounts
                BEGIN SELECT qv_organisation_touched(OLD.id, OLD.recommender_id, NULL); END;
            """);
    }

    /// <summary>
    /// The players whose organisation the write changed: those its accounts' triggers named (the account, its
    /// recommender before and after) and everyone above them, found in one walk before the commit.
    /// </summary>
    private void NoteOrganisationsAbove(Db db)
    {
        if (_organisationsTouched.Count == 0)
        {
            return;
        }

        _organisationsChanged.AddRange(db.Query("""
            WITH RECURSIVE up(id) AS (
                SELECT value FROM json_each($ids)
                UNION
                SELECT a.recommender_id FROM accounts a JOIN up ON a.id = up.id WHERE a.recommender_id IS NOT NULL
            )
            SELECT id FROM up
            """, static reader => reader.GetInt64(0), ("$ids", "[" + string.Join(',', _organisationsTouched) + "]")));
    }

    /// <summary>
    /// Has this connection's own changes to the rows of each player's state noted, player by player, by triggers of
    /// this connection alone (as <see cref="WatchOrganisation"/>). A transfer code counts for its owner and for every
    /// player who confirmed it.
    /// </summary>
    private void WatchPlayers()
    {
        _connection.CreateFunction("qv_player_touched", (long? accountId) =>
        {
            if (accountId is { } id)
            {
                _playersTouched.Add(id);
            }

            return 0L;
        });

        var triggers = new System.Text.StringBuilder();
        void Watch(string table, string rows, params string[] players)
        {
            foreach (var (change, row) in new[] { ("INSERT", "NEW"), ("UPDATE", "NEW"), ("UPDATE", "OLD"), ("DELETE", "OLD") })
            {
                var name = $"player_{table}_{change}_{row}".ToLowerInvariant();
                var touched = string.Join(", ", players.Select(p => $"qv_player_touched({row}.{p})"));
                triggers.Append($"CREATE TEMP TRIGGER IF NOT EXISTS {name} AFTER {change} ON main.{table} BEGIN SELECT {touched}");
                triggers.Append(rows.Length == 0 ? ";" : $"; SELECT qv_player_touched(id) FROM main.accounts WHERE {rows} = {row}.code;");
                triggers.Append(" END;\n");
            }
        }

        Watch("accounts", "", "id");
        Watch("units", "", "account_id");
        Watch("transactions", "", "from_id", "to_id");
        Watch("transfer_codes", "pending_cashout_code", "owner_id");
        Execute(triggers.ToString());
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync().ConfigureAwait(false);
            return;
        }

        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            _readers?.Dispose();
            _statements.Dispose();
            _connection.Dispose();
        }
        finally
        {
            _gate.Release();
        }
    }
}
