using System.Buffers.Binary;
using Microsoft.Data.Sqlite;
using Qv.Files;

namespace Qv.Server.Storage;

/// <summary>
/// Looks at a database file before SQLite opens it, so that a file that is no database, is cut short or cannot
/// be written is refused with its name while it is still untouched: SQLite would otherwise change its journal
/// mode, its rights and the files beside it on the way to the error. The look reads the 100-byte header only,
/// so it costs the same for any size; damage deeper inside shows when SQLite reads the schema and is told the
/// same way (<see cref="Damaged"/>).
/// </summary>
internal static class DatabaseFile
{
    private const int HeaderLength = 100;

    private static readonly byte[] Magic = "SQLite format 3\0"u8.ToArray();

    /// <summary>What is wrong with the database file, as one sentence with the way out; null when it may be opened (or made).</summary>
    public static string? Problem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"The database {full} is a folder, not a file.";
        }

        if (!File.Exists(full))
        {
            return null;
        }

        var length = new FileInfo(full).Length;
        if (length > 0 && HeaderProblem(full, length) is { } header)
        {
            return $"The database {full} {header}. {StartAfresh(full)}";
        }

        return WritableFolder.Refused(full) is { } reason ? $"The database {full} cannot be written ({reason})." : null;
    }

    /// <summary>The one-sentence form of an error SQLite gave while opening the database; null when it is no error of the file.</summary>
    public static string? Damaged(string path, SqliteException exception)
    {
        var full = Path.GetFullPath(path);
        var what = exception.Message.TrimEnd('.');
        return (exception.SqliteErrorCode & 0xFF) switch
        {
            // SQLITE_CORRUPT, SQLITE_NOTADB
            11 or 26 => $"The database {full} is damaged ({what}). {StartAfresh(full)}",
            // SQLITE_PERM, SQLITE_READONLY, SQLITE_IOERR, SQLITE_FULL, SQLITE_CANTOPEN
            3 or 8 or 10 or 13 or 14 => $"The database {full} cannot be written ({what}).",
            _ => null,
        };
    }

    private static string StartAfresh(string full) =>
        $"To start afresh, move it aside (with {Path.GetFileName(full)}-wal and -shm beside it, if there are any); a new one is then made.";

    // An empty file is what a first start that ended before its first write leaves: SQLite makes it a database.
    private static string? HeaderProblem(string full, long length)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        int read;
        using (var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            read = file.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false);
        }

        if (read < HeaderLength || !header[..Magic.Length].SequenceEqual(Magic))
        {
            return "is not a SQLite database";
        }

        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
        pageSize = pageSize == 1 ? 65536 : pageSize;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0)
        {
            return "is not a SQLite database (its header names no valid page size)";
        }

        // The page count in the header holds only while its "valid for" number matches the change counter.
        var changeCounter = BinaryPrimitives.ReadUInt32BigEndian(header[24..]);
        var pages = BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
        var validFor = BinaryPrimitives.ReadUInt32BigEndian(header[92..]);
        var expected = (long)pages * pageSize;
        return validFor == changeCounter && length < expected ? $"is cut short (only {length} of its {expected} bytes are there)" : null;
    }
}
