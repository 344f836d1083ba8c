using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Client.Tests.Core;
using Qv.Desktop.Platform;
using Qv.Platform;
using Qv.Storage;

namespace Qv.Desktop.Tests.Platform;

public sealed class PreferencesFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-preferences-").FullName;

    /// <summary>
    /// The "Qv" folder is not made in advance, so the first write must create it; a test that
    /// plants a file there has to create it first.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "Qv", PreferencesFile.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_save_text_survives_a_restart()
    {
        var store = new GameStateManagerMobile(new PreferencesFile(FilePath, NullLoggerFactory.Instance));
        store.SaveKey("Email", "gracz@example.com");
        store.SaveKey("GoogleAutoLogin", "0");
        store.SaveGame();

        // The second store starts with nothing and fills its variables in LoadGame, so equal
        // variables mean that the whole text went through the file.
        var reloaded = new GameStateManagerMobile(new PreferencesFile(FilePath, NullLoggerFactory.Instance));
        reloaded.LoadGame();

        Assert.Equal(store.Variables, reloaded.Variables);
    }

    [Fact]
    public void Deleting_a_key_is_persisted()
    {
        var preferences = new PreferencesFile(FilePath, NullLoggerFactory.Instance);
        preferences.SetString("a", "1");
        preferences.SetString("b", "2");
        // No save call follows: setting and deleting must each write the file themselves, or the
        // second object would still find "a".
        preferences.DeleteKey("a");

        var reloaded = new PreferencesFile(FilePath, NullLoggerFactory.Instance);
        Assert.False(reloaded.HasKey("a"));
        Assert.Equal("2", reloaded.GetString("b"));
    }

    // The file is replaced by a rename: an earlier handle still reads the previous text whole, and no temporary
    // file is left beside it.
    [UnixFact]
    public void Every_change_replaces_the_file_atomically()
    {
        var preferences = new PreferencesFile(FilePath, NullLoggerFactory.Instance);
        preferences.SetString("save_save", "Email=old@example.com\n");
        var before = File.ReadAllText(FilePath);
        // Opened before the change, this handle tells the two ways of saving apart: a rewrite in
        // place would show the new text through it, while a rename leaves it on the old file.
        // Sharing is left wide open so that the handle does not block the change.
        using var earlier = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        preferences.SetString("save_save", "Email=new@example.com\nGoogleAutoLogin=0\n");

        using (var reader = new StreamReader(earlier))
        {
            Assert.Equal(before, reader.ReadToEnd());
        }

        Assert.Equal("Email=new@example.com\nGoogleAutoLogin=0\n", new PreferencesFile(FilePath, NullLoggerFactory.Instance).GetString("save_save"));
        Assert.Equal([PreferencesFile.FileName], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_program_starts_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Text that is not JSON must not stop the start. It is kept word for word beside the file
        // under the added ending ".unreadable", so a later save cannot destroy it.
        File.WriteAllText(FilePath, "{ not json");
        var log = new CapturedLog();

        var preferences = new PreferencesFile(FilePath, log);

        // A missing key gives null, which is how the empty start shows; the one error in the log
        // is the only other sign of the damaged file.
        Assert.Null(preferences.GetString("save_save"));
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".unreadable"));
        Assert.Single(log.Texts(LogLevel.Error));
    }
}
