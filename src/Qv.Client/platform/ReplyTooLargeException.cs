namespace Qv.Platform;

/// <summary>A reply body above the poster's limit; its text says how large it was, as far as that is known.</summary>
internal sealed class ReplyTooLargeException(long? declaredBytes, long maxBytes)
    : Exception(declaredBytes is { } size
        ? $"the reply body of {size} bytes is larger than the limit of {maxBytes} bytes and was refused unread"
        : $"the reply body is larger than the limit of {maxBytes} bytes and was refused after {maxBytes} bytes");
