using System.Diagnostics;
using System.Text;

namespace Qv.Desktop.Tests.Window;

/// <summary>Runs the built desktop program in a child process, as a player or CI would, and collects what it printed.</summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private DesktopProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public sealed record Result(int ExitCode, string Output);

    public int Id => _process.Id;

    /// <summary>What the program printed so far, both streams interleaved.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Runs the program to its end.</summary>
    public static Result Run(params string[] arguments) => Run(new Dictionary<string, string?>(), arguments);

    /// <summary>Runs the program to its end with the given environment changes (null removes a variable).</summary>
    public static Result Run(IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        using var process = Start(environment, arguments);
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            throw new TimeoutException($"The desktop program did not finish: {string.Join(' ', arguments)}");
        }

        return new Result(process._process.ExitCode, process.Output);
    }

    /// <summary>Starts the program and leaves it running.</summary>
    public static DesktopProcess Start(IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        Start(environment, inOwnProcessGroup: false, arguments);

    /// <summary>Starts the program and leaves it running; in a process group (and session) of its own, as a shell starts it, when asked.</summary>
    public static DesktopProcess Start(IReadOnlyDictionary<string, string?> environment, bool inOwnProcessGroup, params string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

        // setsid(1) makes its process the leader of a new session and group and then becomes the program, so the
        // program's id is the group's.
        var start = new ProcessStartInfo(inOwnProcessGroup ? "setsid" : dotnet)
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        if (inOwnProcessGroup)
        {
            start.ArgumentList.Add(dotnet);
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qv.Desktop.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return new DesktopProcess(Process.Start(start) ?? throw new InvalidOperationException("The desktop program did not start."));
    }

    /// <summary>Waits until the program printed the text; false when it exited or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            if (_process.HasExited)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Waits for the end; true with the exit code when the program ended within the time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        // The parameterless wait lets the output readers drain.
        _process.WaitForExit();
        return true;
    }

    public int ExitCode => _process.ExitCode;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
