using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Qv.Server.Storage;

/// <summary>The database engines the server stores in.</summary>
public enum StorageEngine
{
    /// <summary>One SQLite file (or memory) of one server: the embedded default.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database that several server instances share.</summary>
    Postgres,
}

/// <summary>
/// Where the two engines' SQL differs in form only: the stores write SQLite's form once, and PostgreSQL gets the
/// same statement with <c>@name</c> for <c>$name</c> parameters and <c>RETURNING id</c> for the new row's id.
/// What differs in meaning (the schema, the engines' own statements) is written per engine beside its engine.
/// </summary>
internal static partial class SqlDialect
{
    private static readonly ConcurrentDictionary<string, string> Translated = new(StringComparer.Ordinal);

    /// <summary>The statement in the engine's form; a translation is made once per text and kept.</summary>
    public static string Translate(StorageEngine engine, string sql) =>
        engine == StorageEngine.Sqlite ? sql : Translated.GetOrAdd(sql, static text => Parameter().Replace(text, "@$1"));

    /// <summary>The name a parameter is bound by on the engine (Npgsql names them without the sign).</summary>
    public static string ParameterName(StorageEngine engine, string name) =>
        engine == StorageEngine.Sqlite ? name : name.TrimStart('$', '@', ':');

    /// <summary>An INSERT that answers the id of the row it made.</summary>
    public static string InsertReturningId(StorageEngine engine, string insert) =>
        engine == StorageEngine.Sqlite ? insert + "; SELECT last_insert_rowid();" : insert + " RETURNING id";

    // A parameter: $ and a name. The statements hold no '$' inside string literals.
    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Parameter();
}
