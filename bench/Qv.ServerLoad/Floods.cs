using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Qv.Server;
using Qv.Server.Seeding;

namespace Qv.ServerLoad;

/// <summary>
/// The local server under floods, on loopback: a bystander's refused purchase beside a player whose organisation
/// has 100,200 members, quiet and while that player sends commands; and 25,000 push stream attempts while a player
/// plays on. Prints the figures of docs/reliability.md's "Server under floods".
/// </summary>
internal static class Floods
{
    public const int OrganisationMembers = 100_200;
    public const int StreamAttempts = 25_000;
    private const string Password = "floods-password-1";

    public static async Task RunAsync(TimeSpan duration, string part)
    {
        if (part is "all" or "organisation")
        {
            await OrganisationAsync(duration);
        }

        if (part is "all" or "streams")
        {
            await StreamsAsync();
        }
    }

    private static async Task OrganisationAsync(TimeSpan duration)
    {
        var folder = Directory.CreateTempSubdirectory("qv-floods-");
        try
        {
            await using var server = await LocalGameServer.StartAsync(Options(folder));
            await server.SeedOrganisationAsync("large@example.com", Password, OrganisationMembers, OrganisationShape.Bushy);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
            var game = new GameClient(http, server.BaseAddress);
            var large = await game.LoginSessionAsync("large@example.com", Password);
            var bystander = await game.RegisterAsync("bystander@example.com", Password);
            var reply = await game.GetUserDataBytesAsync(large);
            using (var json = JsonDocument.Parse(reply))
            {
                Console.WriteLine($"Organisation of {json.RootElement.GetProperty("Organisation").GetArrayLength():N0} members: a reply of {reply.Length:N0} bytes");
            }

            Task Refused(string session) => game.RefusedPurchaseAsync(session);
            await LoadRun.Measure(1, TimeSpan.FromSeconds(1), () => Refused(bystander));
            var quiet = await LoadRun.Measure(1, duration, () => Refused(bystander));
            var alone = await LoadRun.Measure(1, duration, () => game.GetUserDataAsync(large));

            // The large player's commands, a query and a write in turn, from 4 callers, while the bystander is measured.
            using var stop = new CancellationTokenSource();
            var sent = 0;
            var loaders = Enumerable.Range(0, 4).Select(async caller =>
            {
                while (!stop.IsCancellationRequested)
                {
                    await (Interlocked.Increment(ref sent) % 2 == 0 ? game.GetUserDataAsync(large) : Refused(large));
                }
            }).ToArray();
            var beside = await LoadRun.Measure(1, duration, () => Refused(bystander));
            await stop.CancelAsync();
            await Task.WhenAll(loaders);

            Console.WriteLine($"{"case",-62} {"req/s",8} {"p50 ms",8} {"p99 ms",8}");
            Print("bystander's refused purchase, quiet", quiet);
            Print("the large player's GetUserData, alone", alone);
            Print($"bystander's refused purchase beside the large player ({sent:N0} commands)", beside);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bystander beside / quiet (median): {beside.P50Milliseconds / quiet.P50Milliseconds:F2}×"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static async Task StreamsAsync()
    {
        var folder = Directory.CreateTempSubdirectory("qv-floods-");
        try
        {
            var options = Options(folder);
            await using var server = await LocalGameServer.StartAsync(options);
            using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            using var own = new HttpClient();
            var game = new GameClient(own, server.BaseAddress);
            var player = await game.RegisterAsync("player@example.com", Password);
            var tokens = new string[options.MaxPushStreams + 100];
            for (var i = 0; i < tokens.Length; i++)
            {
                tokens[i] = await new GameClient(http, server.BaseAddress).RegisterPushAsync();
            }

            await LoadRun.Measure(1, TimeSpan.FromSeconds(1), () => game.RefusedPurchaseAsync(player));
            var quiet = await LoadRun.Measure(1, TimeSpan.FromSeconds(3), () => game.RefusedPurchaseAsync(player));

            // 25,000 attempts from 2,000 callers at once; an attempt that is let in keeps its stream open to the end.
            var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
            var readers = new ConcurrentBag<Task>();
            var reading = 0;
            using var stopReading = new CancellationTokenSource();
            var next = 0;
            var clock = Stopwatch.StartNew();
            var flood = Task.WhenAll(Enumerable.Range(0, 2_000).Select(async _ =>
            {
                await Task.Yield();
                while (Interlocked.Increment(ref next) is var n && n <= StreamAttempts)
                {
                    var token = n % 5 == 0 ? "never-made-" + n : tokens[n % tokens.Length];
                    using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "push/stream"));
                    request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                    var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    statuses.AddOrUpdate(response.StatusCode, 1, (_, c) => c + 1);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        // Read as a client reads it, until the server ends it (a takeover) or the measurement ends.
                        readers.Add(ReadUntilEndAsync(response, () => Interlocked.Increment(ref reading), () => Interlocked.Decrement(ref reading), stopReading.Token));
                    }
                    else
                    {
                        response.Dispose();
                    }
                }
            }));
            var during = await LoadRun.Measure(1, TimeSpan.FromSeconds(1), () => game.RefusedPurchaseAsync(player));
            var commands = during.Requests;
            while (!flood.IsCompleted)
            {
                var more = await LoadRun.Measure(1, TimeSpan.FromSeconds(0.5), () => game.RefusedPurchaseAsync(player));
                commands += more.Requests;
                during = more.P99Milliseconds > during.P99Milliseconds ? more with { Requests = commands } : during with { Requests = commands };
            }

            await flood;
            var seconds = clock.Elapsed.TotalSeconds;
            await Task.Delay(500);
            var open = Volatile.Read(ref reading);
            var memory = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{StreamAttempts:N0} stream attempts in {seconds:F1} s: {string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key} × {s.Value:N0}"))}; streams still read at the end: {open:N0} (bound {options.MaxPushStreams:N0})"));
            Print("a player's refused purchase, quiet", quiet);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"a player's refused purchase during the flood (worst half-second's p99)",-62} {commands,8:N0} answered, p50 {during.P50Milliseconds:F2} ms, p99 {during.P99Milliseconds:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set of the process (server and attackers): {memory:F0} MB"));
            var after = await game.GetUserDataBytesAsync(player);
            Console.WriteLine($"the server answers after the flood: {after.Length:N0} bytes");
            await stopReading.CancelAsync();
            await Task.WhenAll(readers);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static async Task ReadUntilEndAsync(HttpResponseMessage response, Action opened, Action ended, CancellationToken stop)
    {
        opened();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(stop);
            var buffer = new byte[256];
            while (await body.ReadAsync(buffer, stop) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
        {
        }
        finally
        {
            ended();
            response.Dispose();
        }
    }

    private static LocalServerOptions Options(DirectoryInfo folder) => new()
    {
        DatabasePath = Path.Combine(folder.FullName, "qv-server.db"),
        DataFolder = folder.FullName,

        // Everything comes from one address: the measurement needs more tokens and logins than a player's.
        LoginAttemptsPerMinute = 1_000_000,
        RegistrationsPerMinute = 1_000_000,
        PushRegistrationsPerMinute = 1_000_000,
    };

    private static void Print(string name, LoadRun run) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-62} {run.PerSecond,8:F0} {run.P50Milliseconds,8:F2} {run.P99Milliseconds,8:F2}"));
}
