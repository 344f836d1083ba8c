using System.Runtime.InteropServices;

namespace Qv.Files;

/// <summary>
/// Tells, before a program writes anything, whether a folder it is to keep its files in can be had: one that
/// is a file, one under a file, one that cannot be written or made (no right, a read-only file system) is
/// named with the reason in one sentence. It asks the system for the rights without creating anything, so a
/// refused start leaves the disk as it was. On Windows only the first two are told; the rights show at the
/// first write.
/// </summary>
public static class WritableFolder
{
    private const int WriteAccess = 2;
    private const int SearchAccess = 1;

    /// <param name="path">The folder; missing is fine when it can be made.</param>
    /// <param name="what">What the folder is, for the sentence ("data folder").</param>
    /// <returns>Null when the folder is or can be made writable; otherwise what is wrong, as one sentence.</returns>
    public static string? Problem(string path, string what)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (File.Exists(full))
        {
            return $"The {what} {full} is a file, not a folder.";
        }

        // The nearest folder that is there decides: the folder itself, or the one in which the missing ones are made.
        var existing = full;
        while (!Directory.Exists(existing))
        {
            var parent = Path.GetDirectoryName(existing);
            if (parent is null)
            {
                return $"The {what} {full} cannot be made: there is no {existing}.";
            }

            if (File.Exists(parent))
            {
                return $"The {what} {full} cannot be made: {parent} is a file, not a folder.";
            }

            existing = parent;
        }

        if (Refused(existing) is not { } reason)
        {
            return null;
        }

        return existing == full
            ? $"The {what} {full} cannot be written ({reason})."
            : $"The {what} {full} cannot be made in {existing} ({reason}).";
    }

    /// <summary>Why the file or folder cannot be written, or null when it can (or the system does not say).</summary>
    public static string? Refused(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var mode = Directory.Exists(path) ? WriteAccess | SearchAccess : WriteAccess;
        return Access(path, mode) == 0 ? null : Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
    }

    [DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int Access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
