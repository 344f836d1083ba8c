namespace Qv.Client.Tests.Core;

/// <summary>A fact about Unix file semantics (rename over an open file, permission bits), skipped on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Needs Unix file semantics (rename over an open file, permission bits).";
        }
    }
}
