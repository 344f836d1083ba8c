namespace Qv.Desktop.Tests.Window;

/// <summary>
/// Tests that move the real pointer run alone, after the others: another test's window opened over theirs on the
/// shared display would take their clicks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealPointerCollection
{
    public const string Name = "Real pointer";
}
