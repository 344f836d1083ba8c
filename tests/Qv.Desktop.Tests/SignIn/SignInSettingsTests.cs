/*
 * Checks how SignIn:WaitLimit goes from the command line through DesktopCommandLine.Parse to
 * GameSettingsLoader, which gives the limit through From and the complaint through Problems. Each
 * test has its own empty settings folder, deleted afterwards, so no settings file plays a part.
 */
using Qv.Desktop.Composition;
using Qv.Desktop.Options;

namespace Qv.Desktop.Tests.SignIn;

/// <summary>The sign-in's wait limit as a setting: read, defaulted, and refused in one line when it cannot be used.</summary>
public sealed class SignInSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-signin-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null, "00:05:00", null)]
    [InlineData("00:02:30", "00:02:30", null)]
    [InlineData("1.00:00:00", "1.00:00:00", null)]
    [InlineData("soon", "00:05:00", "SignIn:WaitLimit 'soon' is not a duration (hh:mm:ss) between 00:00:05 and 1.00:00:00.")]
    [InlineData("00:00:01", "00:05:00", "SignIn:WaitLimit '00:00:01' is not a duration (hh:mm:ss) between 00:00:05 and 1.00:00:00.")]
    [InlineData("2.00:00:00", "00:05:00", "SignIn:WaitLimit '2.00:00:00' is not a duration (hh:mm:ss) between 00:00:05 and 1.00:00:00.")]
    public void The_wait_limit_is_read_or_refused_in_one_line(string? value, string limit, string? problem)
    {
        // A null value means the setting is not given at all, and the limit is then five minutes.
        string[] arguments = value is null ? [] : ["--SignIn:WaitLimit", value];
        var commandLine = DesktopCommandLine.Parse(arguments, _folder);

        // A refused value, such as 00:00:01, still yields the default of five minutes here; only
        // Problems tells that it was refused.
        Assert.Equal(TimeSpan.Parse(limit, System.Globalization.CultureInfo.InvariantCulture), GameSettingsLoader.From(commandLine.Configuration).SignInWaitLimit);
        Assert.Equal(problem is null ? [] : [problem], GameSettingsLoader.Problems(commandLine.Configuration));
        Assert.Empty(commandLine.Warnings);
    }
}
