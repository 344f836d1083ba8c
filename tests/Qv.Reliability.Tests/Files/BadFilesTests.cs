using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Qv.Client.Tests.Core;

namespace Qv.Reliability.Tests.Files;

/// <summary>
/// The game and the standalone server started, as real processes, on data they cannot use: each says in one line
/// what is wrong and where, exits 1 and leaves the disk as it found it (the game's log line aside).
/// </summary>
[Trait("Category", "Reliability")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BadFilesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _root = Directory.CreateTempSubdirectory("qv-bad-files-").FullName;

    public enum Bad
    {
        NotADatabase,
        CutShortDatabase,
        DamagedInside,
        DataIsAFile,
        DataUnderAFile,
        UnwritableFolder,
        ReadOnlyFileSystem,
    }

    public static TheoryData<string, Bad, string> Cases()
    {
        var cases = new TheoryData<string, Bad, string>();
        foreach (var program in new[] { "Qv.Desktop", "Qv.Server" })
        {
            cases.Add(program, Bad.NotADatabase, "is not a SQLite database. To start afresh, move it aside");
            cases.Add(program, Bad.CutShortDatabase, "bytes are there). To start afresh, move it aside");
            cases.Add(program, Bad.DataIsAFile, "is a file, not a folder.");
            cases.Add(program, Bad.DataUnderAFile, "cannot be made: ");
            cases.Add(program, Bad.UnwritableFolder, "cannot be written (");
            if (program == "Qv.Server")
            {
                // Found by SQLite once the header passed; the game reaches this only with its window open.
                cases.Add(program, Bad.DamagedInside, "is damaged (SQLite Error 11: 'database disk image is malformed'). To start afresh, move it aside");
            }

            if (Environment.UserName == "root")
            {
                // A mount of one's own needs root.
                cases.Add(program, Bad.ReadOnlyFileSystem, "cannot be written (Read-only file system)");
            }
        }

        return cases;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Run("chattr", "-R", "-i", _root);
        Directory.Delete(_root, recursive: true);
    }

    [LinuxTheory]
    [MemberData(nameof(Cases))]
    public void Each_program_names_what_is_wrong_in_one_line_exits_1_and_changes_nothing(string program, Bad bad, string expected)
    {
        var data = Path.Combine(_root, "data");
        string[] wrapper = [];
        switch (bad)
        {
            case Bad.NotADatabase:
                Directory.CreateDirectory(data);
                File.WriteAllBytes(Path.Combine(data, "qv-server.db"), RandomNumberGenerator.GetBytes(8192));
                break;
            case Bad.CutShortDatabase:
                SoundDatabase(Path.Combine(data, "qv-server.db"));
                using (var file = new FileStream(Path.Combine(data, "qv-server.db"), FileMode.Open))
                {
                    file.SetLength(file.Length / 2);
                }

                break;
            case Bad.DamagedInside:
                ServerDatabase(Path.Combine(data, "qv-server.db"));
                using (var file = new FileStream(Path.Combine(data, "qv-server.db"), FileMode.Open))
                {
                    // Every page past the first (the schema) is overwritten.
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0x5A, (int)file.Length - 4096).ToArray());
                }

                break;
            case Bad.DataIsAFile:
                File.WriteAllText(data, "not a folder");
                break;
            case Bad.DataUnderAFile:
                File.WriteAllText(Path.Combine(_root, "file"), "not a folder");
                data = Path.Combine(_root, "file", "data");
                break;
            case Bad.UnwritableFolder:
                SoundDatabase(Path.Combine(data, "qv-server.db"));
                // Rights do not hold back root; the immutable flag does.
                if (Environment.UserName == "root")
                {
                    Assert.True(Run("chattr", "+i", data) == 0, "chattr +i is needed for this case as root");
                }
                else
                {
                    File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                }

                break;
            case Bad.ReadOnlyFileSystem:
                SoundDatabase(Path.Combine(data, "qv-server.db"));
                // A private mount namespace: the folder is read-only for the program alone, and the mount ends with it.
                wrapper = ["unshare", "--mount", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"", data];
                break;
        }

        var before = Snapshot(_root);
        var arguments = program == "Qv.Desktop" ? new[] { "--data", data, "--lang", "en" } : ["--data", data, "--port", "0"];
        var (exitCode, output) = RunProgram(wrapper, program, arguments);

        Assert.True(exitCode == 1, $"exit code {exitCode}: {output}");
        // The game's log begins each run with what ran where; past that, the one line says what is wrong.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(line => !line.Contains("[Program] Qv ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "more than one line: " + output);
        Assert.Contains(expected, output);
        Assert.Contains(Path.GetFullPath(data), output);
        Assert.DoesNotContain("   at ", output);

        // The game logs the line where it can, which is the only file it may make.
        var after = Snapshot(_root);
        var log = Path.Combine(data, "logs", "qv.log");
        if (after.ContainsKey(log))
        {
            Assert.Contains(expected, File.ReadAllText(log));
            after = after.Where(entry => !entry.Key.StartsWith(Path.Combine(data, "logs"), StringComparison.Ordinal)).ToDictionary();
        }

        Assert.Equal(before, after);
    }

    /// <summary>A real database of several pages, closed cleanly.</summary>
    private static void SoundDatabase(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA page_size = 4096; CREATE TABLE filler (text TEXT); WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 80) INSERT INTO filler SELECT printf('%.1000c', 'x') FROM n;";
            command.ExecuteNonQuery();
        }

        Assert.True(new FileInfo(path).Length > 16 * 4096);
    }

    /// <summary>The server's own database, as a first start leaves it (owner-only, in WAL mode, closed cleanly).</summary>
    private static void ServerDatabase(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new Qv.Server.LocalServerOptions { DatabasePath = path, DataFolder = Path.Combine(Path.GetDirectoryName(path)!, "server") };
        Qv.Server.LocalGameServer.StartAsync(options).GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        Directory.Delete(options.DataFolder, recursive: true);
    }

    /// <summary>Every file and folder under the root with its rights, and each file's length and hash.</summary>
    private static Dictionary<string, string> Snapshot(string root)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            entries[entry.FullName] = entry is FileInfo file
                ? $"{file.UnixFileMode} {file.Length} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file.FullName)))}"
                : $"{entry.UnixFileMode} folder";
        }

        return entries;
    }

    private static (int ExitCode, string Output) RunProgram(string[] wrapper, string program, string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string[] command = [.. wrapper, dotnet, Path.Combine(AppContext.BaseDirectory, program + ".dll"), .. arguments];
        var start = new ProcessStartInfo(command[0])
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in command[1..])
        {
            start.ArgumentList.Add(argument);
        }

        // The checks come before the window, so no display is needed; none is offered, so none opens.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{program} did not end: {output}");
        }

        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private static int Run(string tool, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
