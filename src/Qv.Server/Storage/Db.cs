using Microsoft.Data.Sqlite;

namespace Qv.Server.Storage;

/// <summary>
/// A connection inside one transaction, with helpers that always bind values as parameters. One of a read transaction
/// refuses every change before it reaches SQLite; <paramref name="committed"/> collects what waits for a write
/// transaction's commit.
/// </summary>
internal readonly struct Db(SqliteConnection connection, SqliteTransaction? transaction, StatementCache? statements = null, bool writable = true, List<Action>? committed = null)
{
    /// <summary>Runs <paramref name="action"/> once the transaction has committed (not at all when it fails).</summary>
    public void AfterCommit(Action action)
    {
        if (committed is null)
        {
            throw new InvalidOperationException("This transaction runs nothing after its commit.");
        }

        committed.Add(action);
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        RequireWritable();
        using var lease = new Lease(statements, Create(sql, parameters));
        return lease.Command.ExecuteNonQuery();
    }

    public long Insert(string sql, params (string Name, object? Value)[] parameters)
    {
        RequireWritable();
        using var lease = new Lease(statements, Create(sql + "; SELECT last_insert_rowid();", parameters));
        return Convert.ToInt64(lease.Command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        using var lease = new Lease(statements, Create(sql, parameters));
        var value = lease.Command.ExecuteScalar();
        if (value is null || value is DBNull)
        {
            return default;
        }

        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var lease = new Lease(statements, Create(sql, parameters));
        using var reader = lease.Command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }

        return rows;
    }

    public T? QuerySingle<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
        where T : class
    {
        var rows = Query(sql, map, parameters);
        return rows.Count == 0 ? null : rows[0];
    }

    private void RequireWritable()
    {
        if (!writable)
        {
            throw new InvalidOperationException("A read transaction changes nothing.");
        }
    }

    private SqliteCommand Create(string sql, (string Name, object? Value)[] parameters)
    {
        SqliteCommand command;
        if (statements is not null)
        {
            command = statements.Rent(sql, transaction);
        }
        else
        {
            command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
        }

        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    // A command goes back to the cache when its work ends, or is disposed where there is none.
    private readonly struct Lease(StatementCache? statements, SqliteCommand command) : IDisposable
    {
        public SqliteCommand Command => command;

        public void Dispose()
        {
            if (statements is null)
            {
                command.Dispose();
            }
            else
            {
                statements.Return(command);
            }
        }
    }
}
