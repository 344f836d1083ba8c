using System.Collections.Concurrent;
using System.Diagnostics;

namespace Qv.Server.Tests.Support;

/// <summary>
/// The built server run as a child process (<c>dotnet Qv.Server.dll</c>) on a free loopback port, so that a
/// test can kill it outright, as a power cut or the OOM killer would.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _errors;

    private ServerProcess(Process process, Uri baseAddress, ConcurrentQueue<string> errors)
    {
        _process = process;
        _errors = errors;
        BaseAddress = baseAddress;
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseAddress { get; }

    public HttpClient Http { get; }

    /// <summary>The server's error lines (the console log's "fail:" and "crit:"), the newest hundred, for a test to show when it fails.</summary>
    public IReadOnlyCollection<string> Errors => _errors;

    public static async Task<ServerProcess> StartAsync(string dataFolder, string database, params string[] settings)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Qv.Server.dll"), "--db", database, "--data", dataFolder, "--port", "0" }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var errors = new ConcurrentQueue<string>();
        void Keep(string? line)
        {
            if (line is not null && (line.StartsWith("fail:", StringComparison.Ordinal) || line.StartsWith("crit:", StringComparison.Ordinal)))
            {
                errors.Enqueue(line);
                while (errors.Count > 100 && errors.TryDequeue(out _))
                {
                }
            }
        }

        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        const string Marker = "listening on ";
        process.OutputDataReceived += (_, e) =>
        {
            // Read to the end, always: a full pipe would stop the server.
            Keep(e.Data);
            if (e.Data?.IndexOf(Marker, StringComparison.Ordinal) is >= 0 and var at)
            {
                listening.TrySetResult(new Uri(e.Data[(at + Marker.Length)..].Trim()));
            }
        };
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException($"The server exited with {process.ExitCode} before it listened."));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(30)), errors);
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL on Unix: no shutdown code of the server runs.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!_process.HasExited)
        {
            await KillAsync();
        }

        _process.Dispose();
    }
}
