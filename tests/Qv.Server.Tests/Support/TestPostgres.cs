using Npgsql;

namespace Qv.Server.Tests.Support;

/// <summary>
/// The PostgreSQL that the tests may use: the connection string in QV_TEST_POSTGRES (which .ci/run sets to a
/// cluster of its own). Each caller gets a schema of its own in it, so tests never see each other's rows. With
/// QV_TEST_STORAGE=postgres too, every test server that would keep an in-memory SQLite database stores there.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "QV_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>Whether test servers store in PostgreSQL in place of an in-memory SQLite database.</summary>
    public static bool ForTestServers =>
        ConnectionString is not null && string.Equals(Environment.GetEnvironmentVariable("QV_TEST_STORAGE"), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>A connection string whose tables live in a fresh schema of their own.</summary>
    public static async Task<string> NewSchemaAsync()
    {
        var admin = ConnectionString ?? throw new InvalidOperationException($"{Variable} is not set.");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        // Many test servers run at once on the one cluster: each keeps a small pool, so together they stay within
        // the cluster's connections.
        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;
    }

    /// <summary>A scalar of a statement on the database of <paramref name="connectionString"/>.</summary>
    public static async Task<T> ScalarAsync<T>(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return (T)Convert.ChangeType((await command.ExecuteScalarAsync())!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A fact that needs PostgreSQL: skipped, saying why, where QV_TEST_POSTGRES names none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.ConnectionString is null)
        {
            Skip = $"No PostgreSQL: set {TestPostgres.Variable} to a connection string (.ci/run starts a cluster and sets it).";
        }
    }
}
