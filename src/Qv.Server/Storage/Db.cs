using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Qv.Server.Storage;

/// <summary>
/// A connection inside one transaction, with helpers that always bind values as parameters. One of a read transaction
/// refuses every change before it reaches SQLite; <paramref name="committed"/> collects what waits for a write
/// transaction's commit. The SQL is written in SQLite's form with <c>$name</c> parameters; on PostgreSQL the
/// <see cref="SqlDialect"/> turns it into that engine's form, and <see cref="Engine"/> tells a store which form to
/// write where the two differ.
/// </summary>
internal readonly struct Db(DbConnection connection, DbTransaction? transaction, StatementCache? statements = null, bool writable = true, List<Action>? committed = null, StorageEngine engine = StorageEngine.Sqlite)
{
    /// <summary>The engine the statements run on.</summary>
    public StorageEngine Engine => engine;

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
        using var lease = new Lease(statements, Create(SqlDialect.InsertReturningId(engine, sql), parameters));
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

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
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

    public T? QuerySingle<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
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

    private DbCommand Create(string sql, (string Name, object? Value)[] parameters)
    {
        DbCommand command;
        if (statements is not null)
        {
            var cached = statements.Rent(sql, (SqliteTransaction?)transaction);
            foreach (var (name, value) in parameters)
            {
                cached.Parameters.AddWithValue(name, value ?? DBNull.Value);
            }

            return cached;
        }

        command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = SqlDialect.Translate(engine, sql);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = SqlDialect.ParameterName(engine, name);
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    // A command goes back to the cache when its work ends, or is disposed where there is none.
    private readonly struct Lease(StatementCache? statements, DbCommand command) : IDisposable
    {
        public DbCommand Command => command;

        public void Dispose()
        {
            if (statements is null)
            {
                command.Dispose();
            }
            else
            {
                statements.Return((SqliteCommand)command);
            }
        }
    }
}
