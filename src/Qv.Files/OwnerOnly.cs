namespace Qv.Files;

/// <summary>
/// Folders and files that only the user may open (700 and 600 on Unix): the log a player sends in, the stored
/// login, the password where no keyring answers, the server's database, signing key and outbox. One rule for
/// files: a missing one is created owner-only, and one that exists loses every right of the group and of
/// others. Folders come in two kinds: one the program names itself (its logs, its configuration, the server's
/// key folder) is made owner-only whether it was there or not, so that one an earlier version left open is
/// closed; one the user may have named (a data folder, the database's folder) is created owner-only when
/// missing and otherwise keeps the rights its owner gave it. Windows keeps its per-user folders' own rights:
/// there only missing folders are created.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OwnerRights = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>A folder of the program's own: created owner-only (with missing parents), or made so.</summary>
    public static void Folder(string path)
    {
        CreateFolder(path);
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != FolderMode)
        {
            File.SetUnixFileMode(path, FolderMode);
        }
    }

    /// <summary>A folder the user may have named: created owner-only (with missing parents) when missing, else left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, FolderMode);
        }
    }

    /// <summary>Takes the group's and others' rights from a file that exists; a missing one is left to be created with <see cref="FileMode"/>.</summary>
    public static void ExistingFile(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerRights) != 0)
        {
            File.SetUnixFileMode(path, mode & OwnerRights);
        }
    }

    /// <summary>Creates the file empty and owner-only when it is missing; one that exists is treated as by <see cref="ExistingFile"/>.</summary>
    public static void CreateFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (File.Exists(path))
        {
            ExistingFile(path);
            return;
        }

        using var created = new FileStream(path, new FileStreamOptions
        {
            Mode = System.IO.FileMode.CreateNew,
            Access = FileAccess.Write,
            UnixCreateMode = FileMode,
        });
    }
}
