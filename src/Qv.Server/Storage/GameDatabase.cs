using Microsoft.Data.Sqlite;
using Qv.Server.Security;

namespace Qv.Server.Storage;

/// <summary>
/// The server's one SQLite connection. Every command runs as one transaction under an async lock, so
/// commands from many requests are applied one after another and none sees another's half-done work.
/// A file database runs in WAL mode with a busy timeout so that outside readers do not block it.
/// </summary>
internal sealed class GameDatabase : IAsyncDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly StatementCache _statements;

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
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                OwnerOnlyFiles.CreateFolder(folder);
            }

            // SQLite gives its -wal and -shm files the database file's rights, so an owner-only file keeps all three private.
            OwnerOnlyFiles.Prepare(path);
            OwnerOnlyFiles.Restrict(path + "-wal");
            OwnerOnlyFiles.Restrict(path + "-shm");
        }

        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        _statements = new StatementCache(_connection);
        Execute("PRAGMA busy_timeout = 5000;");
        if (path is not null)
        {
            Execute("PRAGMA journal_mode = WAL;");
            Execute("PRAGMA synchronous = NORMAL;");
        }

        Execute("PRAGMA foreign_keys = ON;");
        using var tx = _connection.BeginTransaction();
        Schema.Create(_connection, tx);
        tx.Commit();
    }

    /// <summary>Runs <paramref name="work"/> as one transaction; it commits unless the work throws.</summary>
    public async Task<T> RunAsync<T>(Func<Db, T> work, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            using var tx = _connection.BeginTransaction();
            var result = work(new Db(_connection, tx, _statements));
            tx.Commit();
            return result;
        }
        finally
        {
            _gate.Release();
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            _statements.Dispose();
            _connection.Dispose();
        }
        finally
        {
            _gate.Release();
        }
    }
}
