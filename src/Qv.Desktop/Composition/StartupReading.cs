using Qv.Desktop.Options;

namespace Qv.Desktop.Composition;

/// <summary>
/// What the program reads before it can play: the command line, the settings file and the environment, and the
/// checks of its folders and of the local server's database. <see cref="Begin"/> runs it on the thread pool, so
/// that the window can open meanwhile (hidden, until this says the game may start); the program then acts on it
/// in the same order as when it read everything first.
/// </summary>
public sealed class StartupReading
{
    private StartupReading(DesktopCommandLine commandLine, DesktopOptions options, IReadOnlyList<string> problems)
    {
        CommandLine = commandLine;
        Options = options;
        Problems = problems;
    }

    public DesktopCommandLine CommandLine { get; }

    public DesktopOptions Options { get; }

    /// <summary>What is wrong with the options and settings: the program reports them and exits 2.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The game's settings; null when <see cref="Problems"/> or the options (help, version) end the run first.</summary>
    public GameSettings? Settings { get; private init; }

    /// <summary>What keeps the game from writing its folders: the program says it and exits 1.</summary>
    public string? FolderProblem { get; private init; }

    /// <summary>The loggers, begun once the data folder is known to be usable.</summary>
    public Task<DesktopLogging>? Logging { get; private init; }

    /// <summary>What keeps the local server from starting on its files: logged, and the program exits 1.</summary>
    public string? ServerProblem { get; private init; }

    /// <summary>The scene file's build, begun when the game (not the gallery) is to start.</summary>
    public Task<PreparedScene>? SceneBuild { get; private init; }

    /// <summary>True when the window is to open: no problem was found and the options ask for neither help nor the version.</summary>
    public bool Plays => Logging is not null && ServerProblem is null;

    /// <summary>
    /// Whether the arguments may ask for the window at all, before they are read: not when they name --help or
    /// --version, which print and exit without one. Anything else is decided by the reading itself.
    /// </summary>
    public static bool MayOpenWindow(IEnumerable<string> args) => !args.Any(static argument => argument is "--help" or "--version");

    public static Task<StartupReading> Begin(string[] args) => Task.Run(() => Read(args));

    public static StartupReading Read(string[] args)
    {
        var commandLine = DesktopCommandLine.Parse(args);
        var options = DesktopOptions.From(commandLine);
        if (options.Help || options.Version)
        {
            return new StartupReading(commandLine, options, []);
        }

        var problems = options.Problems.Concat(GameSettingsLoader.Problems(commandLine.Configuration)).ToList();
        if (problems.Count > 0)
        {
            return new StartupReading(commandLine, options, problems);
        }

        var settings = GameSettingsLoader.From(commandLine.Configuration);
        if (StartupFiles.FolderProblem(settings) is { } folderProblem)
        {
            return new StartupReading(commandLine, options, problems) { Settings = settings, FolderProblem = folderProblem };
        }

        var logging = DesktopLogging.BeginCreate(Path.Combine(GameHost.DataFolder(settings), "logs", "qv.log"), settings);
        var serverProblem = options.Gallery ? null : StartupFiles.ServerProblem(settings);
        var scene = options.Gallery || serverProblem is not null ? null : GameHost.BeginScene();
        return new StartupReading(commandLine, options, problems)
        {
            Settings = settings,
            Logging = logging,
            ServerProblem = serverProblem,
            SceneBuild = scene,
        };
    }
}
