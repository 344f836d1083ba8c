using Microsoft.Data.Sqlite;

namespace Qv.Server.Storage;

/// <summary>
/// The connection's commands kept by their SQL text, so that a statement SQLite has compiled once is run again
/// without compiling it anew on every request. Used by one transaction at a time, one command at a time; a
/// command asked for while the same text is still in use (a query inside a query's rows) is a fresh one.
/// </summary>
internal sealed class StatementCache(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _idle = new(StringComparer.Ordinal);

    public SqliteCommand Rent(string sql, SqliteTransaction? transaction)
    {
        if (!_idle.Remove(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
        }

        command.Transaction = transaction;
        command.Parameters.Clear();
        return command;
    }

    /// <summary>Runs a statement without parameters or rows (a transaction's BEGIN or COMMIT).</summary>
    public void Run(string sql)
    {
        var command = Rent(sql, null);
        try
        {
            command.ExecuteNonQuery();
        }
        finally
        {
            Return(command);
        }
    }

    public void Return(SqliteCommand command)
    {
        command.Transaction = null;
        if (!_idle.TryAdd(command.CommandText, command))
        {
            command.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var command in _idle.Values)
        {
            command.Dispose();
        }

        _idle.Clear();
    }
}
