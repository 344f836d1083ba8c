namespace Qv.Storage;

/// <summary>Creates the save store.</summary>
public class GameStateFactoryManager
{
    /// <summary>Always the preferences-store variant, on every platform.</summary>
    public static IGameState InstantiateManager() => new GameStateManagerMobile();
}
