namespace Qv.Client.Tests.Core;

/// <summary>A theory about Linux-only behaviour, skipped elsewhere with the reason given.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute(string reason = "Linux-only behaviour.")
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = reason;
        }
    }
}
