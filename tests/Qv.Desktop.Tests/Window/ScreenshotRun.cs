using System.Diagnostics;

namespace Qv.Desktop.Tests.Window;

/// <summary>Runs of the real program that photograph screens for a person to look at.</summary>
internal static class ScreenshotRun
{
    /// <summary>artifacts/screenshots/ beside the solution file above the test's build folder.</summary>
    public static string Folder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Qv.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        return Directory.CreateDirectory(Path.Combine(root.FullName, "artifacts", "screenshots")).FullName;
    }

    /// <summary>
    /// The program run as <see cref="DesktopProcess"/> runs it, but with its configuration folder (preferences and the
    /// secrets' fallback file) in <paramref name="temporary"/>: --data moves only the log and the local server's data.
    /// </summary>
    public static DesktopProcess.Result Run(string temporary, params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["XDG_CONFIG_HOME"] = Path.Combine(temporary, "config") },
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qv.Desktop.dll"));
        arguments.ToList().ForEach(start.ArgumentList.Add);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        return new DesktopProcess.Result(process.HasExited ? process.ExitCode : -1, output.Result + errors.Result);
    }
}
