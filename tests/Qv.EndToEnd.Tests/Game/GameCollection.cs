namespace Qv.EndToEnd.Tests.Game;

/// <summary>Game tests share the client's singletons and platform services, so they run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;
