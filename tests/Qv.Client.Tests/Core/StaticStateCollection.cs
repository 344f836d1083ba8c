namespace Qv.Client.Tests.Core;

/// <summary>
/// Tests that touch the client's shared state (logger factory, platform services, translator, managers' single
/// instances) run here, one at a time and never beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Client static state";
}
