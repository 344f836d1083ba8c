using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Qv.Server.Storage;

/// <summary>
/// Read-only connections to a WAL database, each with its own compiled statements, lent to one read at a time.
/// In WAL mode readers see the last commit and neither wait for the writer nor hold it up, so reads run side by
/// side; their number is bounded by the machine's cores, since a read is work on the CPU, not a wait.
/// </summary>
internal sealed class ReadConnections(string connectionString) : IDisposable
{
    private readonly ConcurrentBag<Reader> _idle = [];
    private readonly SemaphoreSlim _available = new(Math.Max(2, Environment.ProcessorCount));
    private volatile bool _closed;

    public async ValueTask<Reader> RentAsync(CancellationToken cancellationToken)
    {
        await _available.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return _idle.TryTake(out var reader) ? reader : Reader.Open(connectionString);
        }
        catch
        {
            _available.Release();
            throw;
        }
    }

    public void Return(Reader reader)
    {
        if (_closed)
        {
            reader.Dispose();
        }
        else
        {
            _idle.Add(reader);
        }

        _available.Release();
    }

    /// <summary>Closes the idle connections; one still lent out is closed when it comes back.</summary>
    public void Dispose()
    {
        _closed = true;
        while (_idle.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }

    internal sealed class Reader : IDisposable
    {
        private Reader(SqliteConnection connection)
        {
            Connection = connection;
            Statements = new StatementCache(connection);
        }

        public SqliteConnection Connection { get; }

        public StatementCache Statements { get; }

        public static Reader Open(string connectionString)
        {
            var connection = new SqliteConnection(connectionString);
            try
            {
                connection.Open();
                using var command = connection.CreateCommand();

                // SQLite itself refuses a change on this connection, should one ever get past the read-only Db.
                command.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA query_only = ON;";
                command.ExecuteNonQuery();
                return new Reader(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Statements.Dispose();
            Connection.Dispose();
        }
    }
}
