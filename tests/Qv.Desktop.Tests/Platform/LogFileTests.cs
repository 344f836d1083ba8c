using Microsoft.Extensions.Logging;
using Qv.Desktop.Composition;

namespace Qv.Desktop.Tests.Platform;

/// <summary>The log file keeps a few files of a bounded size, and each run's log begins with what ran where.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-log-").FullName;

    private string LogPath => Path.Combine(_folder, "logs", "qv.log");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(1000, 3)]
    [InlineData(1000, 1)]
    [InlineData(250, 5)]
    public void The_log_keeps_its_newest_lines_in_a_few_files_none_past_the_bound(int maxFileBytes, int files)
    {
        // Two runs: the second appends to what the first left and goes on turning the files over.
        for (var run = 0; run < 2; run++)
        {
            using var provider = new FileLoggerProvider(LogPath, maxFileBytes, files);
            var logger = provider.CreateLogger("Qv.Tests");
            for (var i = 0; i < 100; i++)
            {
                logger.LogInformation("line {Number:D4} of run {Run}", run * 100 + i, run);
            }
        }

        var kept = Enumerable.Range(0, files).Select(n => n == 0 ? LogPath : LogPath + "." + n).ToArray();
        Assert.All(kept, file => Assert.True(File.Exists(file), file));
        Assert.False(File.Exists(LogPath + "." + files), "one file too many is kept");
        Assert.All(kept, file => Assert.InRange(new FileInfo(file).Length, 1, maxFileBytes));
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in kept)
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }

        // Oldest file first: the lines run on without a gap and end with the last one written.
        var numbers = kept.Reverse().SelectMany(File.ReadAllLines).Select(line => int.Parse(line.Split("line ")[1][..4], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(199, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    public static TheoryData<string, string, string[]> Runs() => new()
    {
        { "", "server the local game server", [] },
        { "https://qv.example:8443/game/", "server https://qv.example:8443/game/", [] },
        { "https://ann:tajne@qv.example/game/?key=sekret#x", "server https://qv.example/game/", ["tajne", "sekret", "ann"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_run_begins_its_log_with_the_version_system_data_folder_and_server_and_no_secret(string server, string named, string[] secrets)
    {
        var settings = new GameSettings { ServerAddress = server, DataFolder = _folder, SignInClientSecret = "client-secret-1", ClientKey = "qvdesktop" };

        using (var logging = DesktopLogging.Create(LogPath, settings))
        {
            logging.Loggers.CreateLogger("Qv.Tests").LogInformation("a later line");
        }

        var first = File.ReadLines(LogPath).First();
        Assert.Contains("[Program] Qv " + RunLine.Version() + " on " + System.Runtime.InteropServices.RuntimeInformation.OSDescription, first);
        Assert.Contains("data folder " + _folder + ";", first);
        Assert.Contains(named, first);
        Assert.False(string.IsNullOrWhiteSpace(RunLine.Version()));
        Assert.All(secrets.Append("client-secret-1").Append("qvdesktop"), secret => Assert.DoesNotContain(secret, first));
    }
}
