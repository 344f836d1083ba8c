using Microsoft.Data.Sqlite;

namespace Qv.Server.Tests.Reliability;

/// <summary>A program that quits before its server listens gives up on the start: nothing is left open or half made.</summary>
public sealed class StartCancellationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-start-cancel-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_start_given_up_ends_without_listening_and_the_next_start_on_its_files_works()
    {
        var options = new LocalServerOptions { DatabasePath = Path.Combine(_folder, "qv-server.db"), DataFolder = Path.Combine(_folder, "server") };
        using var stop = new CancellationTokenSource();
        await stop.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => LocalGameServer.StartAsync(options, stop.Token));

        // The database was closed: the next start opens it, answers and stops.
        await using (var server = await LocalGameServer.StartAsync(options))
        {
            using var http = new HttpClient();
            using var reply = await http.PostAsync(new Uri(server.BaseAddress, "request-GetUserData"), new FormUrlEncodedContent([new("lang", "en")]));
            Assert.True(reply.IsSuccessStatusCode, reply.StatusCode.ToString());
        }

        SqliteConnection.ClearAllPools();
        using var database = new SqliteConnection($"Data Source={options.DatabasePath};Mode=ReadOnly");
        database.Open();
        using var check = database.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }
}
