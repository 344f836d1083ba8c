namespace Qv.Desktop.Tests.Window;

/// <summary>
/// Long screenshot runs of the real program, each starting several windows in turn: they run apart from every
/// other test, so that a busy virtual display does not fail the windows of the tests beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenshotCollection
{
    public const string Name = "Screenshot runs";
}
