namespace Qv.Desktop.Tests.Window;

/// <summary>Runs of the real program that photograph screens for a person to look at.</summary>
internal static class ScreenshotRun
{
    /// <summary>artifacts/screenshots/ beside the solution file above the test's build folder.</summary>
    public static string Folder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Qv.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        return Directory.CreateDirectory(Path.Combine(root.FullName, "artifacts", "screenshots")).FullName;
    }

    /// <summary>
    /// The program run with its configuration folder (preferences and the secrets' fallback file) in
    /// <paramref name="temporary"/>: --data moves only the log and the local server's data.
    /// </summary>
    public static DesktopProcess.Result Run(string temporary, params string[] arguments) =>
        DesktopProcess.Run(new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(temporary, "config") }, arguments);

    /// <summary>Script lines that log in with the e-mail and password from the welcome display.</summary>
    public static string[] LogIn(string email, string password) =>
    [
        "expect-visible Canvas/WelcomeDisplay",
        "click Canvas/WelcomeDisplay/_buttonOpenLoginPopup",
        $"type Canvas/LoginDisplay/Form/_inputFieldEmail {email}",
        $"type Canvas/LoginDisplay/Form/_inputFieldPassword {password}",
        "click Canvas/LoginDisplay/Form/_buttonLogin",
    ];

    /// <summary>
    /// Plays the script lines against the game server in the language and window size, and checks that every
    /// screenshot came out at that size with a real picture in it (more than 50 colours).
    /// </summary>
    public static async Task PhotographAsync(string temporary, Uri server, IEnumerable<string> script, string language, int width, int height, IEnumerable<string> shots)
    {
        var file = Path.Combine(temporary, "script.txt");
        File.WriteAllLines(file, script);
        var size = (W: width.ToString(System.Globalization.CultureInfo.InvariantCulture), H: height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var result = await Task.Run(() => Run(temporary, "--server", server.AbsoluteUri, "--script", file, "--data", Path.Combine(temporary, "data"),
            "--lang", language, "--width", size.W, "--height", size.H));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        Assert.All(shots, shot =>
        {
            var png = PngPixels.Read(shot);
            Assert.Equal((width, height), (png.Width, png.Height));
            Assert.True(png.DistinctColours > 50, $"the screenshot {Path.GetFileName(shot)} has only {png.DistinctColours} colours");
        });
    }
}
