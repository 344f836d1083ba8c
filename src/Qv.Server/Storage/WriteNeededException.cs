namespace Qv.Server.Storage;

/// <summary>
/// Work that ran as a read would change the database: nothing has been changed, and the caller runs the work again
/// as a write transaction.
/// </summary>
internal sealed class WriteNeededException() : InvalidOperationException("The work changes the database and must run as a write.");
