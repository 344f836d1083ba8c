/*
 * Checks SystemWebBrowser through the start function it is given, which records or replaces the
 * launch so that no real browser opens. Open is checked for the addresses it refuses, the program
 * and arguments it builds and the failures it logs, and OpenAsync for the answer it returns.
 */
using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Desktop.Services;
using Qv.Desktop.Tests.Platform;

namespace Qv.Desktop.Tests.SignIn;

/// <summary>The system browser opener: what it starts, and what it refuses to hand to the system.</summary>
public sealed class SystemWebBrowserTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xcalc")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("calc.exe")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:player@example.com")]
    [InlineData("ms-settings:privacy")]
    [InlineData("https://")]
    [InlineData("")]
    public void Anything_but_an_http_or_https_address_is_refused_with_a_log_line(string address)
    {
        using var log = new CapturedLog();
        var started = new List<ProcessStartInfo>();

        // The function records the start request and returns null in place of a process, so
        // nothing is run even if an address gets through.
        new SystemWebBrowser(log, start => { started.Add(start); return null; }).Open(address);

        Assert.Empty(started);
        Assert.Contains(log.Texts(LogLevel.Warning), line => line.StartsWith("[SystemWebBrowser] Refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The opener receives the normalised address: outer spaces go, scheme and host are in lower
    /// case, and a space and a quote inside become %20 and %22, while &amp; stays.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/statute?lang=pl", "https://example.com/statute?lang=pl")]
    [InlineData(" HTTP://127.0.0.1:5000/privacypolicy ", "http://127.0.0.1:5000/privacypolicy")]
    [InlineData("https://example.com/a b\"&c", "https://example.com/a%20b%22&c")]
    public void A_web_address_goes_to_the_opener_as_its_one_argument_without_a_shell(string address, string argument)
    {
        using var log = new CapturedLog();
        var started = new List<ProcessStartInfo>();

        new SystemWebBrowser(log, start => { started.Add(start); return null; }).Open(address);

        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        // The command depends on the system the test runs on; on Windows the address follows the
        // name of the library function as a second argument.
        var (program, arguments) = OperatingSystem.IsWindows() ? ("rundll32", new[] { "url.dll,FileProtocolHandler", argument })
            : OperatingSystem.IsMacOS() ? ("open", new[] { argument })
            : ("xdg-open", new[] { argument });
        Assert.Equal(program, start.FileName);
        Assert.Equal(arguments, start.ArgumentList);
        Assert.Empty(start.Arguments);
        // A '?' in the log would mean that the query of an address was written there.
        Assert.DoesNotContain(log.Lines, line => line.Text.Contains('?', StringComparison.Ordinal));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_not_thrown()
    {
        using var log = new CapturedLog();

        new SystemWebBrowser(log, _ => throw new Win32Exception(2, "No such file or directory")).Open("https://example.com/");

        Assert.Contains(log.Texts(LogLevel.Warning), line => line.Contains("No such file or directory", StringComparison.Ordinal));
    }

    /// <summary>
    /// The openers are played by /bin/sh, hence Linux only.
    /// </summary>
    [LinuxTheory]
    [InlineData("refused address", false)]
    [InlineData("opener missing", false)]
    [InlineData("opener fails", false)]
    [InlineData("opener ends well", true)]
    [InlineData("handed to a running opener", true)]
    public async Task Whether_a_browser_could_be_started_is_reported(string opener, bool started)
    {
        using var log = new CapturedLog();
        // Exit code 3 counts as not started and 0 as started. Process.Start gives null when an
        // already running process takes the request over, so null counts as started.
        Process? Start(ProcessStartInfo _) => opener switch
        {
            "opener missing" => throw new Win32Exception(2, "No such file or directory"),
            "opener fails" => Process.Start("/bin/sh", ["-c", "exit 3"]),
            "opener ends well" => Process.Start("/bin/sh", ["-c", "exit 0"]),
            _ => null,
        };

        var browser = new SystemWebBrowser(log, Start);

        Assert.Equal(started, await browser.OpenAsync(opener == "refused address" ? "file:///etc/passwd" : "https://example.com/"));
    }
}
