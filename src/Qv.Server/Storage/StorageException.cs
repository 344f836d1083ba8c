namespace Qv.Server.Storage;

/// <summary>
/// The server's files cannot be used as they are (a damaged database, a folder that cannot be written); the
/// message says in one sentence what is wrong, where, and what to do. The server has changed nothing on disk.
/// </summary>
public sealed class StorageException(string message, Exception? inner = null) : IOException(message, inner);
