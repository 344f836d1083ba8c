namespace Qv.Platform;

/// <summary>How one form post ended.</summary>
public enum HttpFormOutcomeKind
{
    Success,

    /// <summary>No answer came: refused, unreachable, reset, or the address was not allowed.</summary>
    NoConnection,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ErrorStatus,

    /// <summary>The status was fine but the body could not be read as text.</summary>
    UnreadableBody,
}
