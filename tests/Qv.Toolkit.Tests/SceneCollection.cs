namespace Qv.Toolkit.Tests;

/// <summary>Tests that build scenes run one after another: client singletons and the frame context are shared.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection;
