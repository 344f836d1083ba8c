namespace Qv.Desktop.Tests.Window;

/// <summary>A test that opens a real window; skipped, with the reason, where there is no display to open it on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayAvailable)
        {
            Skip = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a display, e.g. xvfb-run -a dotnet test.";
        }
    }

    public static bool DisplayAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A table of window cases; skipped like <see cref="DisplayFactAttribute"/> where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.DisplayAvailable)
        {
            Skip = new DisplayFactAttribute().Skip;
        }
    }
}
