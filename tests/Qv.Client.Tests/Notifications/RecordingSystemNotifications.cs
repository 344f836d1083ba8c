/*
 * Keeps the title and body of each notification in call order and completes at once, so a test can
 * read them afterwards; the concurrent queue accepts calls from several threads.
 */
using System.Collections.Concurrent;
using Qv.Platform;

namespace Qv.Client.Tests.Notifications;

internal sealed class RecordingSystemNotifications : ISystemNotifications
{
    public ConcurrentQueue<(string Title, string Body)> Shown { get; } = new();

    public Task ShowAsync(string title, string body)
    {
        Shown.Enqueue((title, body));
        return Task.CompletedTask;
    }
}
