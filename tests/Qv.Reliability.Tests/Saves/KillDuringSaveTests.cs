using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Client.Tests.Core;
using Qv.Desktop.Platform;
using Xunit.Abstractions;

namespace Qv.Reliability.Tests.Saves;

/// <summary>
/// A child process saves the client's files in a loop and is killed with SIGKILL at random moments. After every
/// kill the files are whole, and once the program starts again no temporary file, and so no stale copy of a
/// password, is left. QV_RELIABILITY_SAVE_KILLS sets the number of kills (30 by default, 1,000 for a long run);
/// QV_RELIABILITY_SAVE_SEED repeats a run's moments.
/// </summary>
[Collection(StaticStateCollection.Name)]
[Trait("Category", "Reliability")]
public sealed class KillDuringSaveTests(ITestOutputHelper output) : IDisposable
{
    private const string PasswordPrefix = "tajne-";

    private readonly string _folder = Directory.CreateTempSubdirectory("qv-kills-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    [UnixFact]
    public void Kills_during_saves_never_tear_the_files_and_leave_no_stale_secret()
    {
        var kills = Setting("QV_RELIABILITY_SAVE_KILLS", 30);
        var seed = Setting("QV_RELIABILITY_SAVE_SEED", Environment.TickCount & int.MaxValue);
        var random = new Random(seed);
        var leftovers = 0;
        var rounds = 0L;

        for (var kill = 1; kill <= kills; kill++)
        {
            using var child = StartWriter();
            // The moment of the kill: somewhere within a few dozen saves of the writer being ready.
            Thread.Sleep(random.Next(0, 25));
            child.Kill();
            child.WaitForExit();

            leftovers += Temporaries().Length;
            rounds = CheckWhole($"kill {kill} of {kills} (seed {seed})");
        }

        // The next start clears what the last kills left.
        _ = new PreferencesFile(Path.Combine(_folder, PreferencesFile.FileName), NullLoggerFactory.Instance);
        _ = new KeyringCredentialStore(null, new OwnerOnlySecretFile(Path.Combine(_folder, OwnerOnlySecretFile.FileName)), NullLoggerFactory.Instance);

        Assert.Empty(Temporaries());
        var holdingPasswords = Directory.GetFiles(_folder).Where(file => File.ReadAllText(file).Contains(PasswordPrefix, StringComparison.Ordinal));
        Assert.Equal([OwnerOnlySecretFile.FileName], holdingPasswords.Select(Path.GetFileName));
        output.WriteLine($"{kills} kills survived (seed {seed}), {rounds} save rounds, {leftovers} temporary files found after kills");
    }

    private Process StartWriter()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Qv.Reliability.SaveWriter.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(_folder);
        var child = Process.Start(start)!;
        var ready = child.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(30)) || ready.Result != "ready")
        {
            child.Kill();
            throw new InvalidOperationException("The save writer did not start.");
        }

        return child;
    }

    private string[] Temporaries() => Directory.GetFiles(_folder, ".*.tmp");

    // Each file parses whole, and its round agrees with itself and with the other file's.
    private long CheckWhole(string when)
    {
        var preferences = Read(PreferencesFile.FileName, when);
        var round = long.Parse(preferences["round"], CultureInfo.InvariantCulture);
        var saveText = preferences["save_save"];
        var saveRound = long.Parse(saveText[(saveText.IndexOf("round=", StringComparison.Ordinal) + 6)..].TrimEnd('\n'), CultureInfo.InvariantCulture);
        Assert.True(saveText == $"Email=gracz{saveRound}@example.com\nGoogleAutoLogin=0\nround={saveRound}\n", when + ": " + saveText);
        Assert.InRange(saveRound, round, round + 1);

        var password = Read(OwnerOnlySecretFile.FileName, when)["login-password"];
        Assert.StartsWith(PasswordPrefix, password, StringComparison.Ordinal);
        Assert.InRange(long.Parse(password[PasswordPrefix.Length..], CultureInfo.InvariantCulture), round - 1, round + 1);
        return round;
    }

    private Dictionary<string, string> Read(string name, string when)
    {
        var text = File.ReadAllText(Path.Combine(_folder, name));
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        }
        catch (JsonException exception)
        {
            throw new Xunit.Sdk.XunitException($"{when}: {name} is torn: {exception.Message}\n{text}");
        }
    }
}
