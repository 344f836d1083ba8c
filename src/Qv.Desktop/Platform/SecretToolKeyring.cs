using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Qv.Desktop.Platform;

/// <summary>
/// The Secret Service of the Linux desktop (GNOME Keyring, KWallet), reached through libsecret's
/// <c>secret-tool</c>. The tool is started without a shell, its arguments as a list, and the secret travels on
/// its standard input or output only, never on a command line that other users could read.
/// </summary>
internal sealed class SecretToolKeyring : IKeyringBackend
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string _application;
    private readonly string _tool;

    /// <param name="application">The "application" attribute that marks this program's entries.</param>
    public SecretToolKeyring(string application = "qv", string tool = "secret-tool")
    {
        _application = application;
        _tool = tool;
    }

    public string Name => "Secret Service";

    public string? LastFailure { get; private set; }

    public bool TryRead(string name, out string? secret)
    {
        secret = null;
        var result = Run(["lookup", .. Attributes(name)], standardInput: null);
        if (result is null)
        {
            return false;
        }

        // secret-tool answers "not found" with exit code 1 and says nothing; any message means the service failed.
        if (result.ExitCode == 0)
        {
            secret = result.Output;
            return true;
        }

        return result.ExitCode == 1 && result.Error.Length == 0 || Failed(result);
    }

    public bool TryWrite(string name, string secret)
    {
        var result = Run(["store", "--label=Qv " + name, .. Attributes(name)], standardInput: secret);
        return result is not null && (result.ExitCode == 0 || Failed(result));
    }

    public bool TryDelete(string name)
    {
        var result = Run(["clear", .. Attributes(name)], standardInput: null);
        return result is not null && (result.ExitCode == 0 || result.ExitCode == 1 && result.Error.Length == 0 || Failed(result));
    }

    private string[] Attributes(string name) => ["application", _application, "entry", name];

    private bool Failed(ToolResult result)
    {
        var message = result.Error.Trim();
        LastFailure = "secret-tool exited with " + result.ExitCode + (message.Length > 0 ? ": " + message : string.Empty);
        return false;
    }

    private ToolResult? Run(IReadOnlyList<string> arguments, string? standardInput)
    {
        var start = new ProcessStartInfo(_tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException)
        {
            LastFailure = _tool + " cannot be started (" + exception.Message + "); install libsecret-tools";
            return null;
        }

        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            try
            {
                if (standardInput is not null)
                {
                    process.StandardInput.Write(standardInput);
                }

                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // The tool ended before reading its input; its exit code and message tell why.
            }

            if (!process.WaitForExit(Patience))
            {
                // A keyring that waits for a prompt nobody answers counts as one that does not answer.
                process.Kill(entireProcessTree: true);
                LastFailure = "secret-tool did not answer within " + Patience.TotalSeconds + " seconds";
                return null;
            }

            return new ToolResult(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
        }
    }

    private sealed record ToolResult(int ExitCode, string Output, string Error);
}
