namespace Qv.Desktop.Platform;

/// <summary>
/// A stored file that cannot be read is moved aside once and kept beside itself for inspection, so that the
/// next start finds none and begins empty instead of failing on it again, and the next save does not overwrite
/// what may still be recovered by hand. The move keeps the file's rights (an owner-only file stays so).
/// </summary>
internal static class UnreadableFile
{
    public const string Suffix = ".unreadable";

    /// <summary>Moves the file aside and says so in one sentence, e.g. "The preferences file … cannot be read (…); it was moved to …; starting with empty preferences."</summary>
    public static string SetAside(string path, string what, string reason, string startingWith)
    {
        var kept = MoveAside(path);
        return "The " + what + " " + path + " cannot be read (" + reason + ")"
            + (kept is null ? " and cannot be moved aside" : "; it was moved to " + kept) + "; starting with " + startingWith + ".";
    }

    /// <summary>Moves the file to NAME.unreadable (NAME.unreadable-2, -3, … when earlier ones are kept); the new path, or null when it cannot be moved.</summary>
    public static string? MoveAside(string path)
    {
        for (var attempt = 1; attempt < 1000; attempt++)
        {
            var kept = path + Suffix + (attempt == 1 ? string.Empty : "-" + attempt);
            try
            {
                File.Move(path, kept, overwrite: false);
                return kept;
            }
            catch (IOException) when (File.Exists(kept) && File.Exists(path))
            {
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }
}
