/*
 * Checks that DisplayProbe.XServerAnswers returns false for empty, malformed or unserved display
 * strings, and true for the DISPLAY value of the session the tests run in.
 */
using Qv.Desktop.Window;

namespace Qv.Desktop.Tests.Window;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData("")]
    [InlineData("nonsense")]
    [InlineData(":")]
    [InlineData(":abc")]
    [InlineData(":4711")]         // a display number no server listens on
    [InlineData("unix:4711.0")]
    [InlineData(":99999999")]
    public void A_display_value_that_names_no_answering_X_server_is_no_display(string display)
    {
        Assert.False(DisplayProbe.XServerAnswers(display));
    }

    [DisplayFact]
    public void The_display_the_tests_run_on_answers()
    {
        // Elsewhere the test returns before it reads DISPLAY, so it passes without probing.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.True(DisplayProbe.XServerAnswers(Environment.GetEnvironmentVariable("DISPLAY")!));
    }
}
