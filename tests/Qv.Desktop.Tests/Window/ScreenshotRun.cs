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
}
