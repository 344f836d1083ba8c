/*
 * Checks the save store that keeps its entries in save/save.dat below a given folder, against real
 * files in a temporary directory that Dispose deletes. Saving, loading and starting a new game are
 * judged by what is on disk and by what a second store reads back.
 */
using Qv.Storage;

namespace Qv.Client.Tests.Storage;

public sealed class FileSaveStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-save-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_file_variant_writes_save_dat_with_a_line_end_and_reads_it_back()
    {
        var store = new GameStateManagerWindows(_folder);
        store.SaveKey("Email", "a@b.pl");
        store.SaveGame();

        var path = Path.Combine(_folder, "save", "save.dat");
        // The entry ends in "\n" and the file adds one more line end. That extra line has no
        // equals sign, so the reload below still yields a single entry.
        Assert.Equal("Email=a@b.pl\n" + Environment.NewLine, File.ReadAllText(path));

        // A second store on the same folder starts without the first one's map, so its entry must
        // come from the file.
        var reloaded = new GameStateManagerWindows(_folder);
        reloaded.LoadGame();
        Assert.Equal([new KeyValuePair<string, string>("Email", "a@b.pl")], reloaded.Variables);
        Assert.Equal(["save.dat"], Directory.GetFiles(Path.Combine(_folder, "save")).Select(Path.GetFileName));
    }

    [Fact]
    public void Loading_creates_the_folder_and_a_new_game_removes_the_file()
    {
        var store = new GameStateManagerWindows(_folder);
        store.LoadGame();
        Assert.True(Directory.Exists(Path.Combine(_folder, "save")));
        Assert.Empty(store.Variables);

        store.SaveKey("k", "v");
        store.SaveGame();
        store.CreateNewGame();

        Assert.False(File.Exists(Path.Combine(_folder, "save", "save.dat")));
    }
}
