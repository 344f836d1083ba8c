using Qv.Files;
using Qv.Server;

namespace Qv.Desktop.Composition;

/// <summary>
/// The checks of the game's folders and of the local server's database that run before anything is written or
/// a window opens: a data folder that is a file, cannot be written or lies on a read-only file system, and a
/// database that is no database or is cut short, each end the start with one sentence that names the place.
/// Nothing is created or changed to find out.
/// </summary>
public static class StartupFiles
{
    /// <summary>What keeps the game from writing its log and its preferences; null when both folders can be used.</summary>
    public static string? FolderProblem(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return WritableFolder.Problem(GameHost.DataFolder(settings), "data folder")
            ?? WritableFolder.Problem(GameHost.ConfigFolder(settings), "configuration folder");
    }

    /// <summary>What keeps the local server from starting on its files; null when there is none to start or its files are sound.</summary>
    public static string? ServerProblem(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.UsesLocalServer ? LocalGameServer.StorageProblem(GameHost.LocalServerOptions(settings)) : null;
    }
}
