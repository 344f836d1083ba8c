/*
 * Tests the cleanup of temporary files from interrupted saves, and the owner-only modes of the
 * configuration folder, the preferences, the log and the fallback secret file. The cleanup runs
 * when PreferencesFile and KeyringCredentialStore are constructed, so those tests only build the
 * objects and then look at the folder. The mode tests first make things too open and check that
 * the program tightens them; they run on Unix only.
 */
using System.Runtime.Versioning;
using Qv.Client.Tests.Core;
using Qv.Desktop.Composition;
using Qv.Desktop.Platform;
using Qv.Files;

namespace Qv.Desktop.Tests.Platform;

/// <summary>What kills mid-save leave behind, and who may read the program's own files.</summary>
[Collection(DesktopLogCollection.Name)]
public sealed class LeftoverFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-leftovers-").FullName;
    private readonly CapturedLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Leftover(string name, string text = "{\"login-password\":\"tajne\"}")
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    // A folder as an earlier version made it: 755, readable by every local user.
    [UnsupportedOSPlatform("windows")]
    private string OpenFolder(string name)
    {
        var folder = Path.Combine(_folder, name);
        Directory.CreateDirectory(folder);
        // The binary groups are owner, group and others: 111 101 101 is 755.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        return folder;
    }

    [Fact]
    public void Temporary_files_of_interrupted_saves_are_removed_at_start_and_a_live_writers_file_is_kept()
    {
        var stalePreferences = Leftover(".preferences.json.0a1b.tmp");
        var staleSecrets = Leftover(".credentials.json.2c3d.tmp");
        // This name belongs to neither of the two files being opened, so neither cleanup may touch
        // it.
        var unrelated = Leftover(".other.json.4e5f.tmp");
        var live = Leftover(".credentials.json.6a7b.tmp");
        // Opened without sharing, as by a writer in the middle of its save. The using keeps it
        // open to the end of the test, so it is still held when both cleanups run, and it is
        // closed before Dispose deletes the folder.
        using var writer = new FileStream(live, FileMode.Open, FileAccess.Write, FileShare.None);

        _ = new PreferencesFile(Path.Combine(_folder, PreferencesFile.FileName), _log);
        _ = new KeyringCredentialStore(null, new OwnerOnlySecretFile(Path.Combine(_folder, OwnerOnlySecretFile.FileName)), _log);

        Assert.False(File.Exists(stalePreferences));
        Assert.False(File.Exists(staleSecrets));
        Assert.True(File.Exists(unrelated));
        Assert.True(File.Exists(live));
        // Each class counts one file, its own stale one; the held file is not counted as removed.
        Assert.Contains(_log.Lines, line => line.Text.StartsWith("[PreferencesFile] Removed 1 temporary files", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, line => line.Text.StartsWith("[KeyringCredentialStore] Removed 1 temporary files", StringComparison.Ordinal));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void The_config_folder_its_preferences_and_the_log_file_are_owner_only_even_when_made_open_before()
    {
        var config = OpenFolder("config");
        var preferencesPath = Path.Combine(config, PreferencesFile.FileName);
        File.WriteAllText(preferencesPath, "{}");
        // Mode 644, readable by everyone, so the file has something to be tightened.
        File.SetUnixFileMode(preferencesPath, (UnixFileMode)0b110_100_100);
        var logPath = Path.Combine(_folder, "logs", "qv.log");

        OwnerOnly.Folder(config);
        var preferences = new PreferencesFile(preferencesPath, _log);
        // Read before the first save, to show that opening the preferences is enough to close an
        // existing file to others.
        var modeBeforeWrite = File.GetUnixFileMode(preferencesPath);
        preferences.SetString("save_save", "Email=gracz@example.com\n");
        // Constructing the provider is enough to create the logs folder and the file, and
        // disposing it lets go of the file before the modes are read.
        new FileLoggerProvider(logPath).Dispose();

        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(config));
        Assert.Equal(OwnerOnly.FileMode, modeBeforeWrite);
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(preferencesPath));
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(logPath)!));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(logPath));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void The_fallback_secret_file_tightens_an_open_folder_it_writes_into()
    {
        var config = OpenFolder("config");
        // Here nothing calls OwnerOnly.Folder first: writing the secret must itself bring the 755
        // folder down to owner-only.
        var store = new KeyringCredentialStore(null, new OwnerOnlySecretFile(Path.Combine(config, OwnerOnlySecretFile.FileName)), _log);

        Assert.True(store.SetSecret("login-password", "tajne"));

        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(config));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(store.FallbackPath));
    }
}
