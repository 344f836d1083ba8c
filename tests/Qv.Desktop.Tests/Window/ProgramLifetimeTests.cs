using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Client.Tests.Core;
using Qv.Desktop.Platform;
using Qv.Desktop.Window;

namespace Qv.Desktop.Tests.Window;

/// <summary>How the real program starts without a display and how it ends when the terminal or the system stops it.</summary>
public sealed class ProgramLifetimeTests : IDisposable
{
    private const int SigHup = 1;
    private const int SigInt = 2;
    private const int SigQuit = 3;
    private const int SigTerm = 15;

    private readonly string _folder = Directory.CreateTempSubdirectory("qv-lifetime-").FullName;

    public void Dispose()
    {
        // Microsoft.Data.Sqlite pools connections, so a disposed one can still hold the database
        // file open; the pools are emptied before the folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [LinuxTheory]
    [InlineData(null)]
    [InlineData(":4711")] // named, but no X server answers there
    public void Without_a_display_the_program_says_so_and_exits_1(string? display)
    {
        var result = DesktopProcess.Run(
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--gallery", "--frames", "3");

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}: {result.Output}");
        Assert.Contains(DisplayProbe.NoDisplayMessage, result.Output);
    }

    [DisplayTheory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    [InlineData(SigQuit)]
    [InlineData(SigHup)] // the terminal closed
    public void A_stop_signal_quits_in_order_and_leaves_a_sound_database(int signal)
    {
        // A zero from kill only shows that the signal was sent; QuitsInOrder checks what the
        // program made of it.
        QuitsInOrder(game => Assert.Equal(0, Kill(game.Id, signal)));
    }

    [PointerAutomationFact]
    public void The_close_button_quits_the_same_orderly_way()
    {
        QuitsInOrder(game =>
        {
            // The search can print several window ids, one per line; the first is taken.
            var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            X11WindowClose.Send(ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        });
    }

    /// <summary>
    /// Ctrl+C in a terminal signals every process of the terminal's foreground group, so the game is started as
    /// the leader of a group of its own, as a shell starts it, and the whole group is signalled just after the
    /// start-up login stored the password. Nothing else is in the group to be ended: the keyring is spoken to
    /// in-process, and its write lands in the keyring, not in the fallback file.
    /// </summary>
    [KeyringWindowFact]
    public void Ctrl_C_to_the_terminals_process_group_quits_in_order_and_the_keyring_keeps_the_login()
    {
        var data = Path.Combine(_folder, "data");
        var config = Path.Combine(data, "config");
        Directory.CreateDirectory(config);

        // A save text of an older version, with the password in the clear: the start moves it into the keyring,
        // and the start-up login stores it again.
        new PreferencesFile(Path.Combine(config, PreferencesFile.FileName), NullLoggerFactory.Instance)
            .SetString("save_save", "Email=ctrl-c@example.com\nPassword=tajne hasło\nGoogleAutoLogin=0\n");
        using var keyring = new SecretServiceKeyring();
        var entry = new ScopedKeyring(keyring, config, takeOverUnscoped: false);
        try
        {
            using var game = DesktopProcess.Start(new Dictionary<string, string?>(), inOwnProcessGroup: true, "--data", data, "--lang", "en");
            Assert.True(game.WaitForOutput("[NetworkManager] text: ", TimeSpan.FromSeconds(60)), game.Output);
            Assert.Empty(Children(game.Id));

            Assert.Equal(0, Kill(-game.Id, SigInt));

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the program did not end: " + game.Output);
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.Output}");
            Assert.DoesNotContain("does not answer", game.Output);
            Assert.True(entry.TryRead("login-password", out var stored), keyring.LastFailure);
            Assert.Equal("tajne hasło", stored);
            Assert.False(File.Exists(Path.Combine(config, OwnerOnlySecretFile.FileName)), "the password went to the fallback file");
            Assert.DoesNotContain("tajne", File.ReadAllText(Path.Combine(config, PreferencesFile.FileName)));
        }
        finally
        {
            entry.TryDelete("login-password");
        }
    }

    /// <summary>
    /// One frame and quit: the first frame does not wait for the local server, so the quit usually comes while it
    /// still starts, and ends that start; either way the program exits 0, tells no failure and leaves a sound
    /// database.
    /// </summary>
    [DisplayFact]
    public void A_quit_at_the_first_frame_while_the_server_starts_exits_0_and_leaves_a_sound_database()
    {
        var data = Path.Combine(_folder, "data");

        var result = DesktopProcess.Run("--data", data, "--lang", "en", "--frames", "1");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        Assert.DoesNotContain("fail:", result.Output);
        Assert.DoesNotContain("could not start", result.Output);
        if (File.Exists(Path.Combine(data, "qv-server.db")))
        {
            AssertSoundDatabase(data);
        }
    }

    private static string[] Children(int pid) =>
        Directory.GetDirectories($"/proc/{pid}/task")
            .SelectMany(task => File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToArray();

    private void QuitsInOrder(Action<DesktopProcess> stop)
    {
        var data = Path.Combine(_folder, "data");
        using var game = DesktopProcess.Start(new Dictionary<string, string?>(), "--data", data, "--lang", "en");
        Assert.True(game.WaitForOutput("Playing on the local game server", TimeSpan.FromSeconds(60)), game.Output);

        // A few frames in, the welcome routine is running and the server has its database open.
        Thread.Sleep(1500);
        var clock = Stopwatch.StartNew();
        stop(game);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the program did not end: " + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.Output}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"quitting took {clock.Elapsed.TotalSeconds:0.0} s");
        AssertSoundDatabase(data);
    }

    private static void AssertSoundDatabase(string data)
    {
        var log = Path.Combine(data, "qv-server.db-wal");
        Assert.False(File.Exists(log) && new FileInfo(log).Length > 0, "the database was left with an unmerged write-ahead log");

        using var database = new SqliteConnection($"Data Source={Path.Combine(data, "qv-server.db")};Mode=ReadOnly");
        database.Open();
        using var check = database.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
