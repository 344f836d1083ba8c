using Qv.Desktop.Composition;
using Qv.Desktop.Options;
using Qv.Desktop.Tests.Platform;

namespace Qv.Desktop.Tests.Window;

[Collection(DesktopLogCollection.Name)]
public sealed class DesktopCommandLineTests : IDisposable
{
    // A settings folder with no settings file, so only what a test gives counts.
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("--server https://qv.example/", "Server:BaseAddress", "https://qv.example/")]
    [InlineData("--server=http://127.0.0.1:5000", "Server:BaseAddress", "http://127.0.0.1:5000")]
    [InlineData("--lang en", "Language", "en")]
    [InlineData("--lang=pl", "Language", "pl")]
    [InlineData("--data /tmp/qv", "DataFolder", "/tmp/qv")]
    [InlineData("--client-key abcdefghi", "ClientKey", "abcdefghi")]
    [InlineData("--SignIn:ClientId desktop", "SignIn:ClientId", "desktop")]
    [InlineData("--Push:Token=t0k3n", "Push:Token", "t0k3n")]
    [InlineData("--gallery --server https://qv.example/", "Developer:Gallery", "true")]
    [InlineData("--gallery --server https://qv.example/", "Server:BaseAddress", "https://qv.example/")]
    [InlineData("--gallery --lang en", "Language", "en")]
    [InlineData("--frames 30 --gallery", "Developer:Frames", "30")]
    [InlineData("--width=720 --height 1280", "Window:Height", "1280")]
    [InlineData("--verbose --lang en", "Language", "en")]
    public void Every_option_and_setting_reaches_its_configuration_key(string arguments, string key, string value)
    {
        var commandLine = DesktopCommandLine.Parse(arguments.Split(' '), _folder);

        Assert.Equal(value, commandLine.Configuration[key]);
        Assert.Empty(commandLine.Problems);
    }

    [Fact]
    public void The_game_settings_come_from_the_file_the_environment_and_the_command_line_later_ones_winning()
    {
        var folder = _folder;
        File.WriteAllText(Path.Combine(folder, DesktopCommandLine.FileName),
            """{ "ClientKey": "fromfile1", "Push": { "Token": "file" }, "Pages": { "PrivacyPolicy": "https://file/privacy" } }""");
        Environment.SetEnvironmentVariable("QV_Push__Token", "environment");
        Environment.SetEnvironmentVariable("QV_ClientKey", "fromenv01");
        try
        {
            var settings = GameSettingsLoader.Load(["--client-key", "fromargs1", "--gallery", "--lang", "en"], folder);

            Assert.Equal(
                ("fromargs1", "environment", "https://file/privacy", "en", true),
                (settings.ClientKey, settings.PushToken, settings.PrivacyPolicyAddress, settings.Language, settings.UsesLocalServer));
        }
        finally
        {
            Environment.SetEnvironmentVariable("QV_Push__Token", null);
            Environment.SetEnvironmentVariable("QV_ClientKey", null);
        }
    }

    [Theory]
    [InlineData("--verbose")]
    [InlineData("-v")]
    [InlineData("stray")]
    public void An_argument_no_option_knows_is_left_out_with_a_warning(string argument)
    {
        var commandLine = DesktopCommandLine.Parse([argument, "--gallery"], _folder);

        Assert.Contains(commandLine.Warnings, warning => warning.Contains(argument, StringComparison.Ordinal));
        Assert.Equal("true", commandLine.Configuration["Developer:Gallery"]);
        Assert.Empty(commandLine.Problems);
    }

    [Theory]
    [InlineData("--server")]
    [InlineData("--lang --gallery")]
    [InlineData("--Server:BaseAddress")]
    [InlineData("--gallery=maybe")]
    public void An_option_or_setting_without_a_sound_value_is_a_problem(string arguments)
    {
        var options = DesktopOptions.From(DesktopCommandLine.Parse(arguments.Split(' '), _folder));

        Assert.NotEmpty(options.Problems);
    }

    [Fact]
    public void Help_is_a_flag_and_lists_every_option_and_setting()
    {
        var options = DesktopOptions.Parse(["--help"]);
        var help = DesktopCommandLine.Help();

        Assert.True(options.Help);
        Assert.All(DesktopCommandLine.Options, option => Assert.Contains(option.Switch, help));
        Assert.All(DesktopCommandLine.Settings, setting => Assert.Contains(setting.Key, help));
        Assert.Contains("Ctrl+C", help);
    }
}
