namespace Qv.Desktop.Tests.Platform;

/// <summary>
/// Tests that change the process's environment or build the game's scene (whose managers are one per program) run
/// here, alone. The log is no reason any more: each test hands its own logger to what it builds.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopLogCollection
{
    public const string Name = "Desktop shared state";
}
