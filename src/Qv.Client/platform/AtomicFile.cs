using System.Text;

namespace Qv.Platform;

/// <summary>
/// Replaces a file's text so that a crash or a full disk never leaves it half written: the new text goes to a
/// temporary file beside it, is flushed to the disk, and is then renamed over the old file in one step. A writer
/// holds its temporary file locked while it writes, so a temporary file that can be locked was left by a writer
/// that died (a kill mid-save) and can be removed.
/// </summary>
public static class AtomicFile
{
    // Throws on text that UTF-8 cannot hold (a lone surrogate) rather than writing a replacement character.
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <param name="unixMode">
    /// The permissions of the new file on Unix (for example owner read and write only for a secret); null keeps
    /// the process's default.
    /// </param>
    public static void WriteAllText(string path, string text, UnixFileMode? unixMode = null)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException("No folder in " + path, nameof(path));
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, TemporaryPrefix(fullPath) + Guid.NewGuid().ToString("N") + TemporarySuffix);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                var bytes = Utf8NoBom.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private const string TemporarySuffix = ".tmp";

    private static string TemporaryPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left behind when their process died
    /// mid-save (they may hold a secret in the clear). One that a live writer still holds is left alone.
    /// </summary>
    /// <returns>How many were removed.</returns>
    public static int RemoveStaleTemporaries(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (folder is null || !Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        foreach (var temporary in Directory.EnumerateFiles(folder, TemporaryPrefix(fullPath) + "*" + TemporarySuffix))
        {
            try
            {
                // The exclusive open fails while a writer holds the file; closing it removes it.
                using (new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }

                removed++;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
            }
        }

        return removed;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
