namespace Qv.Notifications;

/// <summary>
/// How many push messages may wait for the frame thread (in count and in characters together) and how many one
/// frame handles; settings of the program (Push:QueueLength, Push:QueueCharacters, Push:MessagesPerFrame).
/// </summary>
public sealed record PushLimits(int QueueLength = PushLimits.DefaultQueueLength, long QueueCharacters = PushLimits.DefaultQueueCharacters, int MessagesPerFrame = PushLimits.DefaultMessagesPerFrame)
{
    public const int DefaultQueueLength = 1024;

    /// <summary>About 8 MB of texts.</summary>
    public const long DefaultQueueCharacters = 4 * 1024 * 1024;

    public const int DefaultMessagesPerFrame = 200;
}
