namespace Qv.Client.Tests.Core;

/// <summary>
/// Tests that touch what the client shares by design (the managers' single instances, the session state, the
/// translator, the shared request, the Google sign-in) or the process's environment run here, one at a time and
/// never beside another test. Everything else a test needs comes from its own scene's services, so tests without
/// these run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Client static state";
}
