namespace Qv.Server.Tests.Support;

/// <summary>A fact about Unix file rights, skipped (saying so) on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix file rights only.";
        }
    }
}
