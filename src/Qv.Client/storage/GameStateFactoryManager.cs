using Microsoft.Extensions.Logging;
using Qv.Platform;

namespace Qv.Storage;

/// <summary>Creates the save store.</summary>
public class GameStateFactoryManager
{
    /// <summary>Always the preferences-store variant, on every platform, over the scene's preferences store.</summary>
    public static IGameState InstantiateManager(IPreferencesStore preferences, ILoggerFactory loggers) =>
        new GameStateManagerMobile(preferences) { Loggers = loggers };
}
