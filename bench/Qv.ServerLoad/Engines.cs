using System.Globalization;
using Npgsql;
using Qv.Server;

namespace Qv.ServerLoad;

/// <summary>
/// One SQLite server beside one, two and four server instances on one PostgreSQL database (QV_BENCH_POSTGRES, a
/// connection string whose user may create schemas; each case gets a fresh schema). Players are registered across
/// the instances and every request goes to the next instance in turn, whichever instance made the player. Two
/// loads at c = 8 and 50: GetUserData, and a mixed one of a third each GetUserData, purchases (bought while the
/// balance lasts, refused after) and transfer codes (made by one player, confirmed and cashed out by another).
/// The instances run in this process, so they share its cores with the load and the database.
/// </summary>
internal static class Engines
{
    private const int Players = 64;

    public static async Task RunAsync(TimeSpan duration)
    {
        var postgres = Environment.GetEnvironmentVariable("QV_BENCH_POSTGRES");
        if (string.IsNullOrEmpty(postgres))
        {
            Console.Error.WriteLine("Set QV_BENCH_POSTGRES to a PostgreSQL connection string (see bench/README.md).");
            return;
        }

        Console.WriteLine($"{duration.TotalSeconds} s a case, loopback, {Players} players");
        Console.WriteLine($"{"case",-44} {"req/s",9} {"p50 ms",8} {"p99 ms",8}");
        foreach (var instances in new[] { 0, 1, 2, 4 })
        {
            var folder = Directory.CreateTempSubdirectory("qv-engines-");
            var servers = new List<LocalGameServer>();
            try
            {
                var connectionString = instances == 0 ? null : await NewSchemaAsync(postgres);
                for (var i = 0; i < Math.Max(1, instances); i++)
                {
                    var data = Directory.CreateDirectory(Path.Combine(folder.FullName, "i" + i)).FullName;
                    servers.Add(await LocalGameServer.StartAsync(new LocalServerOptions
                    {
                        StorageProvider = instances == 0 ? "sqlite" : "postgres",
                        StorageConnectionString = connectionString,
                        DatabasePath = Path.Combine(data, "qv-server.db"),
                        DataFolder = data,
                        RegistrationsPerMinute = 1_000_000,
                        CodeConfirmationsPerAddressPerMinute = 1_000_000,
                        CodeConfirmationsPerSessionPerMinute = 1_000_000,
                    }));
                }

                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
                var clients = servers.Select(s => new GameClient(http, s.BaseAddress)).ToArray();
                var sessions = new string[Players];
                for (var p = 0; p < Players; p++)
                {
                    sessions[p] = await clients[p % clients.Length].RegisterAsync($"p{p}@example.com", "load-password-1");
                }

                var name = instances == 0 ? "SQLite, one server" : $"PostgreSQL, {instances} instance{(instances > 1 ? "s" : "")}";
                foreach (var concurrency in new[] { 8, 50 })
                {
                    var turn = 0;
                    GameClient Next() => clients[(int)((uint)Interlocked.Increment(ref turn) % clients.Length)];
                    var random = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));
                    Task UserData() => Next().GetUserDataAsync(sessions[random.Value!.Next(Players)]);
                    async Task Mixed()
                    {
                        var roll = random.Value!.Next(3);
                        var player = random.Value.Next(Players);
                        if (roll == 0)
                        {
                            await Next().GetUserDataAsync(sessions[player]);
                        }
                        else if (roll == 1)
                        {
                            await Next().PurchaseAsync(sessions[player]);
                        }
                        else if (await Next().GenerateCodeAsync(sessions[player]) is { } code)
                        {
                            await Next().CashOutAsync(sessions[(player + 1 + random.Value.Next(Players - 1)) % Players], code);
                        }
                    }

                    await LoadRun.Measure(concurrency, TimeSpan.FromSeconds(1), UserData);
                    Print($"{name}, GetUserData, c={concurrency}", await LoadRun.Measure(concurrency, duration, UserData));
                    Print($"{name}, mixed, c={concurrency}", await LoadRun.Measure(concurrency, duration, Mixed));
                }
            }
            finally
            {
                foreach (var server in servers)
                {
                    await server.DisposeAsync();
                }

                folder.Delete(recursive: true);
            }
        }
    }

    private static async Task<string> NewSchemaAsync(string admin)
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        // Four instances of a hundred connections each would meet the database's own bound.
        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 64 }.ConnectionString;
    }

    // A mixed call is one to four requests; the figure counts calls.
    private static void Print(string name, LoadRun run) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-44} {run.PerSecond,9:F0} {run.P50Milliseconds,8:F2} {run.P99Milliseconds,8:F2}"));
}
