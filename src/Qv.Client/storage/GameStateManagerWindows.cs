using Qv.Platform;

namespace Qv.Storage;

/// <summary>
/// The save store kept in the file "save/save.dat" relative to a base folder (the working directory unless one is
/// given). The factory does not create this variant.
/// </summary>
public class GameStateManagerWindows : GameStateManager
{
    private readonly string _baseFolder;

    public GameStateManagerWindows()
        : this(Directory.GetCurrentDirectory())
    {
    }

    public GameStateManagerWindows(string baseFolder)
    {
        _baseFolder = baseFolder;
    }

    public override void DeleteFile(string name)
    {
        var path = FilePath(name);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public override string LoadFiles(string name)
    {
        Directory.CreateDirectory(FolderPath());
        var path = FilePath(name);
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    public override void SaveFiles(string name) =>
        AtomicFile.WriteAllText(FilePath(name), BuildSaveText() + Environment.NewLine);

    private string FolderPath() => Path.Combine(_baseFolder, GetSavePath());

    private string FilePath(string name) => Path.Combine(_baseFolder, GetSavePath() + "/" + name + ".dat");
}
