using Microsoft.Extensions.Time.Testing;

namespace Qv.Server.Tests.Support;

/// <summary>A server on a free loopback port with a test clock, an in-memory database (or a PostgreSQL schema of its own, see <see cref="TestPostgres"/>) and its own data folder.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// A fixed instant, so tests can compare times in replies exactly.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// True only when StartAsync chose the folder. One passed in by the caller outlives this
    /// server, so another can be started on it.
    /// </summary>
    private readonly bool _ownsFolder;

    private TestServer(LocalGameServer server, FakeTimeProvider time, string dataFolder, LocalServerOptions options, bool ownsFolder)
    {
        _ownsFolder = ownsFolder;
        Server = server;
        Time = time;
        DataFolder = dataFolder;
        Options = options;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public LocalGameServer Server { get; }

    public FakeTimeProvider Time { get; }

    public string DataFolder { get; }

    public LocalServerOptions Options { get; }

    public HttpClient Http { get; }

    public static async Task<TestServer> StartAsync(Action<LocalServerOptions>? configure = null, string? dataFolder = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "qv-server-tests", Guid.NewGuid().ToString("N"));
        var time = new FakeTimeProvider(Start);
        var options = new LocalServerOptions { TimeProvider = time, DataFolder = folder };
        configure?.Invoke(options);
        if (options.DatabasePath is null && TestPostgres.ForTestServers)
        {
            options.StorageProvider = "postgres";
            options.StorageConnectionString = await TestPostgres.NewSchemaAsync();
        }

        var server = await LocalGameServer.StartAsync(options);
        return new TestServer(server, time, folder, options, ownsFolder: dataFolder is null);
    }

    public GameClient Client() => new(Http);

    /// <summary>Registers a fresh player and returns its client with the session.</summary>
    public async Task<GameClient> PlayerAsync(string? email = null, string password = "correct horse", string? pushToken = null)
    {
        var client = Client();
        // A random address keeps players on one server from colliding. PostAsync stores the
        // session id in the client, which is why the reply itself is not returned.
        var reply = await client.PostAsync("RegisterNewAccount",
            ("email", email ?? $"p{Guid.NewGuid():N}@example.com"), ("password", password), ("firebaseToken", pushToken ?? ""));
        Assert.Equal(1, reply.Status);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server must stop before the folder is deleted, or it could still hold files open
        // there.
        await Server.DisposeAsync();
        if (!_ownsFolder)
        {
            return;
        }

        try
        {
            // A folder that was never created raises DirectoryNotFoundException, an IOException,
            // and is passed over as well.
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A folder still in use is left for the system's temporary-file cleanup.
        }
    }
}
