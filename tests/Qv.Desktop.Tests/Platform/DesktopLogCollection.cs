namespace Qv.Desktop.Tests.Platform;

/// <summary>Tests that read the client's shared log, the environment or the platform services run here, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopLogCollection
{
    public const string Name = "Desktop shared state";
}
