using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Desktop.Push;

namespace Qv.Desktop.Tests.Push;

public sealed class FreedesktopNotificationsTests
{
    [NotificationServiceFact]
    public async Task The_notification_service_on_the_session_bus_takes_the_notification()
    {
        var log = new CapturedLog();
        using var notifications = new FreedesktopNotifications(log);

        var first = await notifications.NotifyAsync("Transfer code redeemed", "Another player has cashed out <your> code & more.");
        var second = await notifications.NotifyAsync("New member in your organisation", "A new player has named you as their recommender.");

        Assert.True(first > 0, "the service gave the notification no number: " + string.Join(" | ", log.Texts(LogLevel.Information)));
        Assert.NotEqual(first, second);
    }

    [Fact]
    public async Task Where_no_bus_answers_one_line_is_logged_and_nothing_more_is_tried()
    {
        var log = new CapturedLog();
        var socket = Path.Combine(Path.GetTempPath(), "qv-no-bus-" + Guid.NewGuid().ToString("N"));
        using var notifications = new FreedesktopNotifications(log, "unix:path=" + socket);

        Assert.Equal(0u, await notifications.NotifyAsync("a", "b"));
        await notifications.ShowAsync("c", "d");

        Assert.Contains("No desktop notification service answers", Assert.Single(log.Texts(LogLevel.Information)));
    }
}
