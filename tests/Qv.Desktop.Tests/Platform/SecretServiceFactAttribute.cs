using System.ComponentModel;
using System.Diagnostics;

namespace Qv.Desktop.Tests.Platform;

/// <summary>
/// A fact that needs a Secret Service on the session bus (for example gnome-keyring-daemon inside
/// dbus-run-session) and libsecret's secret-tool; skipped, with the reason, where either is missing.
/// </summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public SecretServiceFactAttribute()
    {
        if (Unavailable.Value is { } reason)
        {
            Skip = reason;
        }
    }

    /// <summary>Why no keyring test can run here; null when one can.</summary>
    public static string? Reason => Unavailable.Value;

    // A lookup alone succeeds against a locked keyring, so the probe stores and clears an entry of its own.
    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "The Secret Service is a Linux desktop service.";
        }

        try
        {
            var attributes = new[] { "application", "qv-probe", "entry", Guid.NewGuid().ToString("N") };
            var (stored, storeError) = Run(["store", "--label=Qv probe", .. attributes], "probe");
            Run(["clear", .. attributes], null);
            return stored == 0
                ? null
                : "No unlocked Secret Service answers on the session bus (" + storeError
                    + "); run the tests inside dbus-run-session with gnome-keyring-daemon --unlock --components=secrets.";
        }
        catch (Win32Exception)
        {
            return "secret-tool is not installed (Debian package libsecret-tools).";
        }
    }

    private static (int ExitCode, string Error) Run(string[] arguments, string? input)
    {
        var start = new ProcessStartInfo("secret-tool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            process.StandardInput.Write(input);
        }

        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "no answer within 10 seconds");
        }

        output.GetAwaiter().GetResult();
        return (process.ExitCode, error.GetAwaiter().GetResult().Trim());
    }
}
