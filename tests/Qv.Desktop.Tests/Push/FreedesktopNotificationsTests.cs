/*
 * Checks what FreedesktopNotifications puts on the session bus and how it behaves when no bus
 * answers. The first test opens a second connection as a monitor, sends two notifications and
 * compares the first call seen there with the expected texts and expiry. The second test points
 * the class at a socket path where nothing listens and counts the log lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Desktop.Push;
using Tmds.DBus.Protocol;

namespace Qv.Desktop.Tests.Push;

public sealed class FreedesktopNotificationsTests
{
    /// <summary>A monitor on the bus sees each call as the service gets it; the service's answer is its number.</summary>
    [NotificationServiceFact]
    public async Task The_notification_service_on_the_session_bus_takes_the_notification()
    {
        // The monitor's handler fills this apart from the test's own flow, so the test takes from
        // it with a time limit.
        var seen = new BlockingCollection<(string Title, string Body, int Expires)>();
        using var monitor = new DBusConnection(DBusAddress.Session!);
        await monitor.ConnectAsync();
        // Monitoring has to be on before the first NotifyAsync, or that call would pass unseen.
        await monitor.BecomeMonitorAsync((ended, message) =>
        {
            using (message)
            {
                // The monitor's end comes as an exception with no message to read.
                if (ended is not null || message.Message.MemberAsString != "Notify")
                {
                    return;
                }

                // The body can only be read front to back, so the application name, replaced id
                // and icon are read past to reach title and text, and the actions and hints to
                // reach the expiry.
                var body = message.Message.GetBodyReader();
                body.ReadString();
                body.ReadUInt32();
                body.ReadString();
                var title = body.ReadString();
                var text = body.ReadString();
                body.ReadArrayOfString();
                body.ReadDictionaryOfStringToVariantValue();
                seen.Add((title, text, body.ReadInt32()));
            }
        }, [new MatchRule { Interface = "org.freedesktop.Notifications", Member = "Notify" }]);

        var log = new CapturedLog();
        using var notifications = new FreedesktopNotifications(log);
        var first = await notifications.NotifyAsync("Transfer code redeemed", "Twój <kod> & więcej.");
        var second = await notifications.NotifyAsync("New member in your organisation", "A new player has named you as their recommender.");

        Assert.True(first > 0, "the service gave the notification no number: " + string.Join(" | ", log.Texts(LogLevel.Information)));
        Assert.NotEqual(first, second);
        Assert.True(seen.TryTake(out var call, TimeSpan.FromSeconds(10)), "the monitor saw no call");
        // The body is markup to the service, so "<kod> &" must arrive escaped; the expiry is in
        // milliseconds, so 8000 is eight seconds.
        Assert.Equal(("Transfer code redeemed", "Twój &lt;kod&gt; &amp; więcej.", 8000), call);
    }

    [Fact]
    public async Task Where_no_bus_answers_one_line_is_logged_and_nothing_more_is_tried()
    {
        var log = new CapturedLog();
        var socket = Path.Combine(Path.GetTempPath(), "qv-no-bus-" + Guid.NewGuid().ToString("N"));
        using var notifications = new FreedesktopNotifications(log, "unix:path=" + socket);

        // Zero stands for a notification that was not shown; the failure does not reach the caller
        // as an exception.
        Assert.Equal(0u, await notifications.NotifyAsync("a", "b"));
        await notifications.ShowAsync("c", "d");

        Assert.Contains("No desktop notification service answers", Assert.Single(log.Texts(LogLevel.Information)));
    }
}
