/*
 * Measures how long one player's commands take on the server while a heavy load runs beside them,
 * each time against a quiet figure taken first. RunAsync picks the parts: the organisation part
 * hosts the server in this process and makes the load with tasks, while the stream part starts the
 * server and a second copy of this program as child processes. That second copy does the work of
 * AttackAsync; it gets the server's address and a file of tokens as arguments, and its report
 * comes back over its standard output. Both parts keep their data in a temporary folder, which is
 * deleted only once the server using it has ended.
 */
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
    /// <summary>
    /// The total over all callers together, not for each: they draw numbers from one counter until
    /// it passes this.
    /// </summary>
    public const int StreamAttempts = 25_000;
    private const string Password = "floods-password-1";

    /// <summary>
    /// The parts run one after the other, so neither loads the machine while the other measures.
    /// The duration reaches only the organisation part, as the stream part lasts as long as its
    /// attempts do. A part name other than the three tested runs nothing and prints nothing.
    /// </summary>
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
            // Declared inside the try so that the server is disposed before the finally block
            // deletes the folder holding its database.
            await using var server = await LocalGameServer.StartAsync(Options(folder));
            await server.SeedOrganisationAsync("large@example.com", Password, OrganisationMembers, OrganisationShape.Bushy);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
            var game = new GameClient(http, server.BaseAddress);
            var large = await game.LoginSessionAsync("large@example.com", Password);
            var bystander = await game.RegisterAsync("bystander@example.com", Password);
            var reply = await game.GetUserDataBytesAsync(large);
            using (var json = JsonDocument.Parse(reply))
            {
                // The count is taken from the reply itself, not from the constant, so the printed
                // line shows what the server really sent.
                Console.WriteLine($"Organisation of {json.RootElement.GetProperty("Organisation").GetArrayLength():N0} members: a reply of {reply.Length:N0} bytes");
            }

            Task Refused(string session) => game.RefusedPurchaseAsync(session);
            // A warm-up whose result is dropped: connecting and first-run compilation would
            // otherwise count in the quiet figure.
            await LoadRun.Measure(1, TimeSpan.FromSeconds(1), () => Refused(bystander));
            var quiet = await LoadRun.Measure(1, duration, () => Refused(bystander));
            var alone = await LoadRun.Measure(1, duration, () => game.GetUserDataAsync(large));

            // The large player's commands, a query and a write in turn, from 4 callers, while the bystander is measured.
            using var stop = new CancellationTokenSource();
            var sent = 0;
            // ToArray starts the four callers here. Select alone is lazy, so without it they would
            // start only at WhenAll, after the measurement they are meant to disturb. The counter
            // is shared, so queries and writes alternate over the four together: the first command
            // sent is a refused purchase, the second a GetUserData.
            var loaders = Enumerable.Range(0, 4).Select(async caller =>
            {
                while (!stop.IsCancellationRequested)
                {
                    await (Interlocked.Increment(ref sent) % 2 == 0 ? game.GetUserDataAsync(large) : Refused(large));
                }
            }).ToArray();
            var beside = await LoadRun.Measure(1, duration, () => Refused(bystander));
            await stop.CancelAsync();
            // The callers look at the token only between commands, so each finishes the one it has
            // under way. Waiting here keeps the server alive until then and makes the printed
            // count of commands final.
            await Task.WhenAll(loaders);

            Console.WriteLine($"{"case",-62} {"req/s",8} {"p50 ms",8} {"p99 ms",8}");
            Print("bystander's refused purchase, quiet", quiet);
            Print("the large player's GetUserData, alone", alone);
            Print($"bystander's refused purchase beside the large player ({sent:N0} commands)", beside);
            // With medians of 2 ms quiet and 3 ms beside the load this prints 1.50×.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bystander beside / quiet (median): {beside.P50Milliseconds / quiet.P50Milliseconds:F2}×"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The server runs as its own program (Qv.Server, as a player would start it) and the attempts come from
    /// another process (<see cref="AttackAsync"/>), so neither the attackers' sockets nor their threads are the
    /// server's; this process only plays the player whose commands are measured.
    /// </summary>
    private static async Task StreamsAsync()
    {
        var folder = Directory.CreateTempSubdirectory("qv-floods-");
        // QV_FLOODS_SERVER names another build of the server to measure (an earlier one, say) in the same way.
        // An earlier build may not know the push-registration limit, and had none.
        var other = Environment.GetEnvironmentVariable("QV_FLOODS_SERVER") is { Length: > 0 } named ? named : null;
        var serverDll = other ?? Path.Combine(AppContext.BaseDirectory, "Qv.Server.dll");
        // Port 0 leaves the choice of a free port to the system, so the address has to be read
        // from the server's output afterwards.
        string[] arguments = ["--port", "0", "--data", folder.FullName, "--RegistrationsPerMinute", "1000000"];
        using var serverProcess = Start(serverDll, other is null ? [.. arguments, "--PushRegistrationsPerMinute", "1000000"] : arguments);
        try
        {
            var address = await AddressAsync(serverProcess);
            using var http = new HttpClient();
            var game = new GameClient(http, address);
            var player = await game.RegisterAsync("player@example.com", Password);
            // The stream bound is read from default options because the server process is started
            // without a setting for it.
            var tokens = new string[new LocalServerOptions().MaxPushStreams + 100];
            for (var i = 0; i < tokens.Length; i++)
            {
                tokens[i] = await game.RegisterPushAsync();
            }

            var tokenFile = Path.Combine(folder.FullName, "tokens.txt");
            await File.WriteAllLinesAsync(tokenFile, tokens);
            await LoadRun.Measure(1, TimeSpan.FromSeconds(1), () => game.RefusedPurchaseAsync(player));
            var quiet = await LoadRun.Measure(1, TimeSpan.FromSeconds(3), () => game.RefusedPurchaseAsync(player));

            using var attacker = Start(Path.Combine(AppContext.BaseDirectory, "Qv.ServerLoad.dll"), "floods-attack", address.AbsoluteUri, tokenFile);
            // Reading starts before the loop, so the child cannot block on a full pipe; the text
            // is awaited once the child has exited.
            var report = attacker.StandardOutput.ReadToEndAsync();
            var latencies = new List<double>();
            var failed = 0;
            // The player sends one command at a time for as long as the child process lives. Only
            // answered commands give a latency; failed ones are counted apart, and the pause after
            // each keeps the loop from spinning while connections are refused.
            while (!attacker.HasExited)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    await game.RefusedPurchaseAsync(player);
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                catch (HttpRequestException)
                {
                    failed++;
                    await Task.Delay(100);
                }
            }

            if (failed > 0)
            {
                Console.WriteLine($"the player's commands that got no answer during the attempts: {failed:N0}");
            }

            Console.Write(await report);
            latencies.Sort();
            Print("a player's refused purchase, quiet", quiet);
            // The figures are picked by rank from the sorted list: of 150 answers, p50 is index
            // 75, p99 index 148 and the slowest index 149. An empty list has no such entries, so
            // it is handled first.
            Console.WriteLine(latencies.Count == 0
                ? "a player's refused purchase during the attempts: none answered"
                : string.Create(CultureInfo.InvariantCulture,
                    $"{"a player's refused purchase during the attempts",-62} {latencies.Count,8:N0} answered, p50 {latencies[latencies.Count / 2]:F2} ms, p99 {latencies[(int)(latencies.Count * 0.99)]:F2} ms, slowest {latencies[^1]:F2} ms"));
            if (serverProcess.HasExited)
            {
                Console.WriteLine($"the server has ended (exit code {serverProcess.ExitCode})");
                return;
            }

            // VmHWM is the peak resident size that Linux keeps for a process, and the text after
            // the colon is a number with its unit. The entry goes away with the process, so it
            // must be read while the server runs.
            var peak = File.ReadLines($"/proc/{serverProcess.Id}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))?.Split(':')[1].Trim();
            Console.WriteLine($"the server's peak resident memory: {peak}; still running: {!serverProcess.HasExited}");
            var after = await game.GetUserDataBytesAsync(player);
            Console.WriteLine($"the server answers after the attempts: {after.Length:N0} bytes");
        }
        finally
        {
            if (!serverProcess.HasExited)
            {
                serverProcess.Kill();
                // Kill does not wait for the process to end; the folder must not be deleted while
                // the server may still be using its files.
                await serverProcess.WaitForExitAsync();
            }

            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// 25,000 stream attempts from 2,000 callers at once, over the given tokens and one in five never made; an
    /// attempt that is let in is read as a client reads it, until the server ends it (a takeover) or all are made.
    /// </summary>
    public static async Task AttackAsync(Uri server, string tokenFile)
    {
        var tokens = await File.ReadAllLinesAsync(tokenFile);
        // No timeout, so an attempt may wait in the queue as long as it needs. A timeout would
        // surface as a cancellation, which the catch below does not take, and would end that
        // caller.
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
        var readers = new ConcurrentBag<Task>();
        var reading = 0;
        var reset = 0;
        using var stopReading = new CancellationTokenSource();
        var next = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 2_000).Select(async _ =>
        {
            // Hands control back at once, so that starting one caller does not hold up the start
            // of the next.
            await Task.Yield();
            // Each number from 1 to 25,000 is taken by exactly one caller. A caller stops at its
            // first number above that, so the counter ends at 27,000.
            while (Interlocked.Increment(ref next) is var n && n <= StreamAttempts)
            {
                // Attempt 10 sends the unknown token never-made-10, while attempt 11 takes a
                // registered one. The remainder wraps round the list, so tokens can come up again.
                var token = n % 5 == 0 ? "never-made-" + n : tokens[n % tokens.Length];
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "push/stream"));
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                HttpResponseMessage response;
                try
                {
                    // Returns once the headers are in. Waiting for the whole body would hold the
                    // caller until the server ended the stream.
                    response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                }
                catch (HttpRequestException)
                {
                    // Not let in at all: the connection was reset while the attempts filled the queue of connections.
                    Interlocked.Increment(ref reset);
                    continue;
                }

                statuses.AddOrUpdate(response.StatusCode, 1, (_, c) => c + 1);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    // Not awaited: the caller goes on to its next attempt while the stream stays
                    // open. From here the reader owns the response and disposes it.
                    readers.Add(ReadUntilEndAsync(response, () => Interlocked.Increment(ref reading), () => Interlocked.Decrement(ref reading), stopReading.Token));
                }
                else
                {
                    response.Dispose();
                }
            }
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        // Gives readers time to notice streams the server has just ended, so that they are not
        // counted as open.
        await Task.Delay(500);
        // Must be read before the cancellation, which ends the remaining readers and brings the
        // count down to zero.
        var open = Volatile.Read(ref reading);
        await stopReading.CancelAsync();
        await Task.WhenAll(readers);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{StreamAttempts:N0} stream attempts in {seconds:F1} s: {string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key} × {s.Value:N0}"))}, connection reset × {reset:N0}; streams open at the end: {open:N0} (bound {new LocalServerOptions().MaxPushStreams:N0})"));
    }

    /// <summary>
    /// Standard output is redirected, so whoever calls this has to keep reading it or the child may
    /// block.
    /// </summary>
    private static Process Start(string dll, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{dll} did not start.");
    }

    /// <summary>
    /// Reads line by line until one holds the marker and takes the rest of that line as the
    /// address. Nothing else may read this output afterwards, since the drain takes it over. If the
    /// output closes first, the server has ended and this throws.
    /// </summary>
    private static async Task<Uri> AddressAsync(Process server)
    {
        while (await server.StandardOutput.ReadLineAsync() is { } line)
        {
            const string Listening = "listening on ";
            var at = line.IndexOf(Listening, StringComparison.Ordinal);
            if (at >= 0)
            {
                // The rest of its output is not read: drain it so the server never blocks on a full pipe.
                _ = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new Uri(line[(at + Listening.Length)..].Trim());
            }
        }

        throw new InvalidOperationException("The server ended before it said where it listens.");
    }

    /// <summary>
    /// Reads and discards the body until the server closes it, the connection breaks or stop is
    /// cancelled. These endings are swallowed so that waiting for the readers does not fail. The
    /// count is raised before the first await, so it already includes this stream when the caller
    /// moves on, and the finally block lowers it once however the reading ends.
    /// </summary>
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

    /// <summary>
    /// The widths match the heading that the organisation part prints, so change them together.
    /// </summary>
    private static void Print(string name, LoadRun run) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-62} {run.PerSecond,8:F0} {run.P50Milliseconds,8:F2} {run.P99Milliseconds,8:F2}"));
}
