/*
 * Checks how command line, environment and settings file become configuration, and how unusable
 * input is reported. DesktopCommandLine.Parse collects Problems and Warnings instead of throwing,
 * GameSettingsLoader checks and reads the values of the game's settings, and DesktopOptions gives
 * the program's own view of the same input. Most tests call these directly with a temporary
 * settings folder; those using DesktopProcess run the program itself and look at its exit code and
 * output.
 */
using Qv.Desktop.Composition;
using Qv.Desktop.Options;
using Qv.Desktop.Tests.Platform;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other, so these take turns
/// with the other classes that carry this collection name.
/// </summary>
[Collection(DesktopLogCollection.Name)]
public sealed class DesktopCommandLineTests : IDisposable
{
    // A settings folder with no settings file, so only what a test gives counts.
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Short options and full setting names end in the same keys: --server and --Server:BaseAddress
    /// both set Server:BaseAddress. Values may follow a space or '=', and a flag such as --gallery
    /// is stored as "true".
    /// </summary>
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
    [InlineData("--lang en --Server:BaseAddress https://qv.example/", "Language", "en")]
    [InlineData("--lang en --Server:BaseAddress https://qv.example/", "Server:BaseAddress", "https://qv.example/")]
    public void Every_option_and_setting_reaches_its_configuration_key(string arguments, string key, string value)
    {
        // The row is split at each space, so a value in these rows cannot contain one.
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
        // The QV_ prefix is dropped and the double underscore separates the levels, so
        // QV_Push__Token sets Push:Token.
        Environment.SetEnvironmentVariable("QV_Push__Token", "environment");
        Environment.SetEnvironmentVariable("QV_ClientKey", "fromenv01");
        try
        {
            var settings = GameSettingsLoader.Load(["--client-key", "fromargs1", "--gallery", "--lang", "en"], folder);

            // ClientKey is given in all three places and the command line wins; Push:Token is in
            // the file and the environment, and the environment wins; the privacy address is only
            // in the file and survives.
            Assert.Equal(
                ("fromargs1", "environment", "https://file/privacy", "en", true),
                (settings.ClientKey, settings.PushToken, settings.PrivacyPolicyAddress, settings.Language, settings.UsesLocalServer));
        }
        finally
        {
            // Environment variables belong to the whole process, so they are removed even when the
            // assertion fails; setting null deletes a variable.
            Environment.SetEnvironmentVariable("QV_Push__Token", null);
            Environment.SetEnvironmentVariable("QV_ClientKey", null);
        }
    }

    [Theory]
    [InlineData("--verbose")]
    [InlineData("-v")]
    [InlineData("stray")]
    [InlineData("--sever")]
    public void An_argument_no_option_knows_is_a_problem_that_names_it(string argument)
    {
        var commandLine = DesktopCommandLine.Parse([argument, "--gallery"], _folder);

        Assert.Contains(commandLine.Problems, problem => problem.Contains($"'{argument}'", StringComparison.Ordinal));
        // The unknown argument comes first, yet the option after it is still read.
        Assert.Equal("true", commandLine.Configuration["Developer:Gallery"]);
    }

    /// <summary>
    /// Only the language part counts, whatever its case, region or encoding: pl_PL.UTF-8 passes as
    /// pl and EN-gb as en, while de-DE gets the warning.
    /// </summary>
    [Theory]
    [InlineData("xx", true)]
    [InlineData("de-DE", true)]
    [InlineData("pl", false)]
    [InlineData("pl_PL.UTF-8", false)]
    [InlineData("EN-gb", false)]
    public void A_language_the_game_has_no_texts_in_is_taken_with_a_warning_that_names_those_it_has(string language, bool warned)
    {
        var commandLine = DesktopCommandLine.Parse(["--lang", language], _folder);

        var warnings = commandLine.Warnings.Where(warning => warning.Contains($"'{language}'", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned, warnings.Count == 1);
        Assert.All(warnings, warning => Assert.Contains("en and pl", warning, StringComparison.Ordinal));
        // The language is stored as it was written, even when warned about, and is not a problem
        // that stops the program.
        Assert.Equal(language, commandLine.Configuration["Language"]);
        Assert.Empty(commandLine.Problems);
    }

    /// <summary>
    /// In the second row --lang stands where the value of --data should be; an option is not
    /// swallowed as a value but reported.
    /// </summary>
    [Theory]
    [InlineData("--sever", "http://127.0.0.1:5000", "Did you mean --server?")]
    [InlineData("--data", "--lang", "--data needs a value; '--lang' is an option.")]
    public void The_program_stops_with_exit_2_at_an_unknown_option_or_a_missing_value_before_any_window(string name, string value, string problem)
    {
        var result = DesktopProcess.Run(name, value, "--frames", "1");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(problem, result.Output, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so the user must get the message alone.
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_answers_its_version()
    {
        var result = DesktopProcess.Run("--version");

        Assert.Equal(0, result.ExitCode);
        Assert.Equal($"Qv.Desktop {DesktopCommandLine.Version}", result.Output.Trim());
    }

    /// <summary>
    /// The numbers must be whole, above 0 and within range: 1,5 is not read as a decimal or a
    /// grouped number, the twenty digits of 99999999999999999999 are too many for 64 bits, and
    /// 3000000000 lies above the 32-bit limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--Server:BaseAddress notaurl", "Server:BaseAddress 'notaurl' is not an absolute http or https address.")]
    [InlineData("--server /relative/path", "Server:BaseAddress '/relative/path' is not an absolute http or https address.")]
    [InlineData("--server ftp://qv.example/", "Server:BaseAddress 'ftp://qv.example/' is not an absolute http or https address.")]
    [InlineData("--Server:MaxReplyBytes lots", "Server:MaxReplyBytes 'lots' is not a whole number of bytes above 0.")]
    [InlineData("--Server:MaxReplyBytes -5", "Server:MaxReplyBytes '-5' is not a whole number of bytes above 0.")]
    [InlineData("--Server:MaxReplyBytes=0", "Server:MaxReplyBytes '0' is not a whole number of bytes above 0.")]
    [InlineData("--Server:MaxReplyBytes 1,5", "Server:MaxReplyBytes '1,5' is not a whole number of bytes above 0.")]
    [InlineData("--Server:MaxReplyBytes 99999999999999999999", "Server:MaxReplyBytes '99999999999999999999' is not a whole number of bytes above 0.")]
    [InlineData("--Push:MaxLineBytes 64k", "Push:MaxLineBytes '64k' is not a whole number of bytes above 0.")]
    [InlineData("--Push:QueueLength 0", "Push:QueueLength '0' is not a whole number above 0.")]
    [InlineData("--Push:MessagesPerFrame 3000000000", "Push:MessagesPerFrame '3000000000' is not a whole number above 0.")]
    [InlineData("--Push:QueueCharacters -1", "Push:QueueCharacters '-1' is not a whole number above 0.")]
    public void A_server_setting_the_game_cannot_use_is_one_line_that_names_it(string arguments, string problem)
    {
        var commandLine = DesktopCommandLine.Parse(arguments.Split(' '), _folder);

        // The whole list is compared, so a second complaint about the same value would fail too.
        Assert.Equal([problem], GameSettingsLoader.Problems(commandLine.Configuration));
    }

    /// <summary>
    /// An empty Server:BaseAddress is accepted like one that is not set.
    /// </summary>
    [Theory]
    [InlineData("--server https://qv.example/")]
    [InlineData("--server http://127.0.0.1:5000")]
    [InlineData("--Server:BaseAddress=")]
    [InlineData("--Server:MaxReplyBytes 1048576")]
    [InlineData("--gallery")]
    [InlineData("--Push:QueueLength 16")]
    public void Sound_or_empty_server_settings_are_no_problem(string arguments)
    {
        var commandLine = DesktopCommandLine.Parse(arguments.Split(' '), _folder);

        Assert.Empty(GameSettingsLoader.Problems(commandLine.Configuration));
    }

    [Fact]
    public void The_push_limits_are_read_with_their_defaults_where_unset()
    {
        // With nothing set, the limits must equal those of a PushLimits built without arguments,
        // so the defaults are kept in one place.
        Assert.Equal(new Qv.Notifications.PushLimits(), GameSettingsLoader.Load([], _folder).PushLimits);
        var settings = GameSettingsLoader.Load(["--Push:QueueLength", "16", "--Push:MessagesPerFrame", "5", "--Push:MaxLineBytes", "4096"], _folder);
        // Queue length and messages per frame come from the arguments, while the character limit,
        // not given, keeps its default.
        Assert.Equal(new Qv.Notifications.PushLimits(16, Qv.Notifications.PushLimits.DefaultQueueCharacters, 5), settings.PushLimits);
        Assert.Equal(4096, settings.PushMaxLineBytes);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_a_problem_that_names_it_and_the_rest_is_still_read()
    {
        // The JSON breaks off in the middle of a value, so the file cannot be parsed at all.
        File.WriteAllText(Path.Combine(_folder, DesktopCommandLine.FileName), """{ "Server": { "BaseAddress": """);

        var commandLine = DesktopCommandLine.Parse(["--lang", "pl"], _folder);

        var problem = Assert.Single(commandLine.Problems);
        Assert.StartsWith(DesktopCommandLine.FileName + " cannot be read: ", problem, StringComparison.Ordinal);
        // A parser's message can span lines; each problem has to stay on one.
        Assert.DoesNotContain('\n', problem);
        Assert.Equal("pl", commandLine.Configuration["Language"]);
    }

    /// <summary>
    /// The same complaints as in the direct tests, seen from outside: the running program must turn
    /// them into exit code 2 and a plain message.
    /// </summary>
    [Theory]
    [InlineData("--Server:BaseAddress", "notaurl")]
    [InlineData("--Server:MaxReplyBytes", "-5")]
    [InlineData("--Server:MaxReplyBytes", "lots")]
    public void The_program_reports_a_bad_server_setting_in_one_line_and_exits_2_before_any_window(string name, string value)
    {
        var result = DesktopProcess.Run(name, value, "--frames", "1");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"'{value}' is not", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Configuration keys ignore case, so --server:baseaddress is known, while a single wrong
    /// letter in section or name brings the warning.
    /// </summary>
    [Theory]
    [InlineData("--Sever:BaseAddress", true)]
    [InlineData("--Server:BaseAdress", true)]
    [InlineData("--server:baseaddress", false)]
    [InlineData("--Window:Width", false)]
    public void A_setting_no_part_of_the_program_reads_is_kept_with_a_warning(string name, bool warned)
    {
        var commandLine = DesktopCommandLine.Parse([name, "https://qv.example/"], _folder);

        Assert.Equal(warned, commandLine.Warnings.Any(warning => warning.Contains(name, StringComparison.Ordinal)));
        // Cutting off the two dashes gives the key; the value is kept there even when nothing
        // reads it.
        Assert.Equal("https://qv.example/", commandLine.Configuration[name[2..]]);
        Assert.Empty(commandLine.Problems);
    }

    /// <summary>
    /// The rows cover a short option at the end, an option followed by another option, a full
    /// setting name with no value, and a flag given something other than a truth value.
    /// </summary>
    [Theory]
    [InlineData("--server")]
    [InlineData("--lang --gallery")]
    [InlineData("--Server:BaseAddress")]
    [InlineData("--gallery=maybe")]
    public void An_option_or_setting_without_a_sound_value_is_a_problem(string arguments)
    {
        // The problems must come through DesktopOptions.From as well, not only from the parser.
        var options = DesktopOptions.From(DesktopCommandLine.Parse(arguments.Split(' '), _folder));

        Assert.NotEmpty(options.Problems);
    }

    [Fact]
    public void Help_is_a_flag_and_lists_every_option_and_setting()
    {
        var options = DesktopOptions.Parse(["--help"]);
        var help = DesktopCommandLine.Help();

        Assert.True(options.Help);
        // Both checks go through the program's own lists, so an option or setting added there has
        // to appear in the help text.
        Assert.All(DesktopCommandLine.Options, option => Assert.Contains(option.Switch, help));
        Assert.All(DesktopCommandLine.Settings, setting => Assert.Contains(setting.Key, help));
        Assert.Contains("Ctrl+C", help);
    }
}
