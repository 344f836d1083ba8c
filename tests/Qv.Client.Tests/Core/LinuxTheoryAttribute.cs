namespace Qv.Client.Tests.Core;

/// <summary>A theory about Linux-only behaviour, skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Only Linux takes the language from the environment.";
        }
    }
}
