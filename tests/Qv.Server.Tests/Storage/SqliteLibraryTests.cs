using Microsoft.Data.Sqlite;

namespace Qv.Server.Tests.Storage;

public sealed class SqliteLibraryTests
{
    /// <summary>SQLite before 3.50.2 can corrupt memory on crafted input (CVE-2025-6965); the server ships its own copy.</summary>
    [Fact]
    public void The_bundled_sqlite_is_3_50_2_or_later()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT sqlite_version()";
        var version = Version.Parse((string)command.ExecuteScalar()!);

        Assert.True(version >= new Version(3, 50, 2), $"SQLite {version} is bundled");
    }
}
