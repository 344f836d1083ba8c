/*
 * Checks how ServerCommandLine turns an argument list and a set of environment variables into
 * server options, and which inputs it refuses with a FormatException. The tests call the static
 * members directly and start no server. The environment is handed in as a dictionary, so the
 * variables of the machine running the tests cannot sway a result. The last test holds the
 * settings table against the options class by reflection, which ties the two together when either
 * changes.
 */
using Qv.Server.Hosting;

namespace Qv.Server.Tests;

public sealed class ServerCommandLineTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = [];

    /// <summary>
    /// An expected null or 0 stands for an option that was not given: in the third row "--data"
    /// must leave the database path null. The rows also mix "--name value" with "--name=value".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--db", "/tmp/a.db", "--port", "5000" }, "/tmp/a.db", 5000, null)]
    [InlineData(new[] { "--DatabasePath=/tmp/b.db", "--urls", "http://0.0.0.0:80" }, "/tmp/b.db", 0, "http://0.0.0.0:80")]
    [InlineData(new[] { "--Port", "7", "--data", "/srv/qv" }, null, 7, null)]
    [InlineData(new string[0], null, 0, null)]
    public void Short_switches_and_setting_names_set_the_same_options(string[] args, string? database, int port, string? urls)
    {
        var options = ServerCommandLine.Parse(args, NoEnvironment);
        Assert.Equal((database, port, urls), (options.DatabasePath, options.Port, options.Urls));
    }

    [Fact]
    public void Every_setting_is_read_from_the_command_line_or_the_environment_and_the_command_line_wins()
    {
        // RegistrationsPerMinute comes from both sides, so 3 instead of 9 shows the precedence;
        // MaxFormFields comes from the environment alone. PATH lacks the prefix and must be passed
        // over without an error.
        var options = ServerCommandLine.Parse(
            ["--RegistrationsPerMinute", "3", "--SessionIdleTimeout", "00:05:00", "--ResetLinkBaseAddress", "https://qv.example/"],
            new Dictionary<string, string?> { ["QV_SERVER_RegistrationsPerMinute"] = "9", ["QV_SERVER_MaxFormFields"] = "12", ["PATH"] = "/bin" });
        Assert.Equal((3, 12, TimeSpan.FromMinutes(5), "https://qv.example/"),
            (options.RegistrationsPerMinute, options.MaxFormFields, options.SessionIdleTimeout, options.ResetLinkBaseAddress));
    }

    /// <summary>
    /// An option is not swallowed as the value of the one before it, hence the "--db --port 0" row.
    /// A log level must be a name: "3" is refused, though .NET's enum parsing would take it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--prot", "5" }, "'--prot' was not matched. Did you mean --port?")]
    [InlineData(new[] { "--db", "--port", "0" }, "--db needs a value; '--port' is an option.")]
    [InlineData(new[] { "--port" }, "--port needs a value.")]
    [InlineData(new[] { "--db=" }, "--db needs a value.")]
    [InlineData(new[] { "@args.txt" }, "Unrecognized command or argument '@args.txt'")]
    [InlineData(new[] { "--port", "x" }, "Option Port")]
    [InlineData(new[] { "--port", "70000" }, "Option Port")]
    [InlineData(new[] { "--MaxFormBytes", "0" }, "Option MaxFormBytes")]
    [InlineData(new[] { "--SessionIdleTimeout", "-1" }, "Option SessionIdleTimeout")]
    [InlineData(new[] { "--LogLevel", "loud" }, "Option LogLevel: 'loud' is not a log level")]
    [InlineData(new[] { "--LogLevel", "3" }, "Option LogLevel")]
    [InlineData(new[] { "stray" }, "Unrecognized command or argument 'stray'")]
    public void Bad_arguments_are_refused_with_what_is_wrong(string[] args, string message)
    {
        var error = Assert.Throws<FormatException>(() => ServerCommandLine.Parse(args, NoEnvironment));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), error.Message);
    }

    [Fact]
    public void Help_names_every_option_and_setting()
    {
        Assert.True(ServerCommandLine.WantsVersion(["--version"]));
        Assert.Matches(@"^\d+\.\d+\.\d+", ServerCommandLine.Version);
        Assert.True(ServerCommandLine.WantsHelp(["--port", "1", "--help"]));
        var help = ServerCommandLine.Help();
        Assert.All(new[] { "--db", "--urls", "--port", "--data", "--help", "--version", ServerCommandLine.EnvironmentPrefix }, o => Assert.Contains(o, help));
        Assert.All(ServerCommandLine.Settings, s => Assert.Contains(s.Key, help));

        // Every settable option of the server has its line.
        var settable = typeof(LocalServerOptions).GetProperties()
            .Where(p => p.PropertyType == typeof(string) || p.PropertyType == typeof(int) || p.PropertyType == typeof(TimeSpan) || p.PropertyType == typeof(Microsoft.Extensions.Logging.LogLevel))
            .Select(p => p.Name.StartsWith("Storage", StringComparison.Ordinal) ? "Storage:" + p.Name["Storage".Length..]
                : p.Name.StartsWith("SignIn", StringComparison.Ordinal) ? "SignIn:" + p.Name["SignIn".Length..] : p.Name);
        // StorageProvider, for example, becomes "Storage:Provider". Both sides are sorted, so
        // order is free, but a missing, extra or doubled key fails.
        Assert.Equal(settable.Order(), ServerCommandLine.Settings.Select(s => s.Key).Order());
    }
}
