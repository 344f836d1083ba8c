/*
 * Checks the process arguments MacNotifications builds for a notification and that a runner which
 * fails to start is tried and logged once.
 */
using System.ComponentModel;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Desktop.Push;

namespace Qv.Desktop.Tests.Push;

public sealed class MacNotificationsTests
{
    /// <summary>
    /// The second case carries a quote that would end a script string and a body that looks like an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("Title", "Body")]
    [InlineData("\" & do shell script \"touch /tmp/x\" & \"", "-e end run")]
    public void The_texts_are_the_scripts_arguments_and_never_part_of_the_script(string title, string body)
    {
        var start = MacNotifications.StartInfo(title, body);

        Assert.False(start.UseShellExecute);
        var arguments = start.ArgumentList.ToList();
        Assert.Equal([title, body], arguments[^2..]);
        // The texts come last; of the arguments before them, those at odd positions are checked to
        // be free of the title.
        Assert.All(arguments[..^2].Where((_, i) => i % 2 == 1), line => Assert.DoesNotContain(title, line));
    }

    [Fact]
    public async Task A_runner_that_cannot_start_is_logged_once()
    {
        var log = new CapturedLog();
        var starts = 0;
        var notifications = new MacNotifications(log, _ =>
        {
            starts++;
            throw new Win32Exception(2, "not found");
        });

        await notifications.ShowAsync("a", "b");
        await notifications.ShowAsync("c", "d");

        // Two notifications, one start: the first failure stops later attempts.
        Assert.Equal(1, starts);
        Assert.Contains("not found", Assert.Single(log.Texts(LogLevel.Information)));
    }
}
