/*
 * Tells whether a command succeeded; a reply that sets no status reads as Fail.
 */
namespace Qv.Server.Protocol.Wire;

internal enum ReplyStatus
{
    Fail = 0,
    Success = 1,
}
