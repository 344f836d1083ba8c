namespace Qv.Desktop.Tests.Window;

/// <summary>A window test that moves the real pointer with xdotool; skipped, with the reason, without a display or the tool.</summary>
public sealed class PointerAutomationFactAttribute : FactAttribute
{
    public PointerAutomationFactAttribute()
    {
        if (!DisplayFactAttribute.DisplayAvailable)
        {
            Skip = new DisplayFactAttribute().Skip;
        }
        else if (!OperatingSystem.IsLinux() || Xdotool.Path is null)
        {
            Skip = "Needs xdotool on an X display (apt-get install -y xdotool).";
        }
    }
}
