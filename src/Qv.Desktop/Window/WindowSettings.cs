namespace Qv.Desktop.Window;

/// <summary>How the game window opens: portrait like the phone the game was made for.</summary>
public sealed record WindowSettings
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The game's name and version, shown in the title bar.</summary>
    public string Title { get; init; } = $"QV Diamond Mining {Options.DesktopCommandLine.Version}";

    /// <summary>Where the program's icons lie; beside the program by default.</summary>
    public string IconFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "icons");

    /// <summary>Where the bundled fonts lie; beside the program by default.</summary>
    public string FontFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "fonts");
}
