using System.Globalization;
using Qv.Server;
using Qv.ServerLoad;

// The local game server under load beside its baselines, on loopback, each case for a bounded time:
// GetUserData at concurrency 1, 8 and 50 beside a minimal ASP.NET Core server answering the same reply bytes,
// and the login at concurrency 50 beside one bcrypt check of the same cost per request.
//   dotnet run -c Release --project bench/Qv.ServerLoad [-- SECONDS]
// With "serve-large-state" it only serves: a local server whose player large@example.com (password
// "large-state-1") holds the large state, its address on the first line, until the input ends (the window's
// measurements, and bench/server-wrk.sh).
if (args.Length > 0 && args[0] == "serve-large-state")
{
    await LargeStateServing.ServeAsync(Console.In, Console.Out);
    return;
}

// With "serve-organisation MEMBERS flat|bushy" it only serves: a local server whose player
// organisation@example.com (password "organisation-1") has an organisation of MEMBERS members, flat (nine in ten
// named by the player) or bushy, its address on the first line, until the input ends (bench/organisation-window.sh).
if (args.Length == 3 && args[0] == "serve-organisation")
{
    await OrganisationServing.ServeAsync(int.Parse(args[1], CultureInfo.InvariantCulture), args[2] == "flat", Console.In, Console.Out);
    return;
}

// With "serve-replay FILE" it only serves the minimal ASP.NET Core server answering FILE's bytes to every command,
// its address on the first line, until the input ends (bench/server-wrk.sh).
if (args.Length == 2 && args[0] == "serve-replay")
{
    await using var replayed = await ReplayServer.StartAsync(await File.ReadAllBytesAsync(args[1]));
    await Console.Out.WriteLineAsync(replayed.BaseAddress.AbsoluteUri);
    await Console.Out.FlushAsync();
    await Console.In.ReadToEndAsync();
    return;
}

if (args.Length == 3 && args[0] == "floods-attack")
{
    await Floods.AttackAsync(new Uri(args[1]), args[2]);
    return;
}

// With "floods [SECONDS] [organisation|streams]" it measures the server under floods instead (docs/reliability.md,
// "Server under floods").
if (args.Length > 0 && args[0] == "floods")
{
    await Floods.RunAsync(TimeSpan.FromSeconds(args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var each) ? each : 5),
        args.Length > 2 ? args[2] : "all");
    return;
}

var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var given) ? given : 5;
var duration = TimeSpan.FromSeconds(seconds);
var folder = Directory.CreateTempSubdirectory("qv-serverload-");
try
{
    await using var server = await LocalGameServer.StartAsync(new LocalServerOptions
    {
        DatabasePath = Path.Combine(folder.FullName, "qv-server.db"),
        DataFolder = folder.FullName,
        // The logins of the measurement come from one address, far more than a player's.
        LoginAttemptsPerMinute = 1_000_000,
        RegistrationsPerMinute = 1_000_000,
    });
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
    var game = new GameClient(http, server.BaseAddress);
    const string email = "load@example.com", password = "load-password-1";
    var sessionId = await game.RegisterAsync(email, password);
    var reply = await game.GetUserDataBytesAsync(sessionId);
    await using var replay = await ReplayServer.StartAsync(reply);
    var baseline = new GameClient(http, replay.BaseAddress);

    Console.WriteLine($"GetUserData reply: {reply.Length} bytes; {seconds} s a case, loopback");
    Console.WriteLine($"{"case",-44} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"ratio",7}");
    foreach (var concurrency in new[] { 1, 8, 50 })
    {
        // Warm-up of both, then the baseline and the server one after the other.
        await LoadRun.Measure(concurrency, TimeSpan.FromSeconds(1), () => baseline.GetUserDataAsync(sessionId));
        await LoadRun.Measure(concurrency, TimeSpan.FromSeconds(1), () => game.GetUserDataAsync(sessionId));
        var minimal = await LoadRun.Measure(concurrency, duration, () => baseline.GetUserDataAsync(sessionId));
        var local = await LoadRun.Measure(concurrency, duration, () => game.GetUserDataAsync(sessionId));
        Print($"minimal ASP.NET Core, same bytes, c={concurrency}", minimal, null);
        Print($"local server GetUserData, c={concurrency}", local, local.PerSecond / minimal.PerSecond);
    }

    var hash = BCrypt.Net.BCrypt.HashPassword(password, 11);
    var bcrypt = await LoadRun.Measure(50, duration, () => Task.Run(() => BCrypt.Net.BCrypt.Verify(password, hash)));
    var login = await LoadRun.Measure(50, duration, () => game.LoginAsync(email, password));
    Print("one bcrypt check (cost 11), c=50", bcrypt, null);
    Print("local server login, c=50", login, login.PerSecond / bcrypt.PerSecond);
}
finally
{
    folder.Delete(recursive: true);
}

static void Print(string name, LoadRun run, double? ratio) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-44} {run.PerSecond,9:F0} {run.P50Milliseconds,8:F2} {run.P99Milliseconds,8:F2} {(ratio is { } r ? r.ToString("F2", CultureInfo.InvariantCulture) + "×" : ""),7}"));
