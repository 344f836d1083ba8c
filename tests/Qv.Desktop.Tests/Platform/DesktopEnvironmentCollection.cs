namespace Qv.Desktop.Tests.Platform;

/// <summary>Tests that change the process's environment variables run here, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopEnvironmentCollection
{
    public const string Name = "Desktop environment";
}
