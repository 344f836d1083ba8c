using Microsoft.Extensions.Logging;
using Qv.Platform;

namespace Qv.Storage;

/// <summary>Creates the save store.</summary>
public class GameStateFactoryManager
{
    /// <summary>Always the preferences-store variant, on every platform, over the program's preferences store (<see cref="ProgramServices"/>).</summary>
    public static IGameState InstantiateManager() =>
        InstantiateManager(ProgramServices.Current.Get<IPreferencesStore>(), ProgramServices.Current.Get<ILoggerFactory>());

    /// <summary>The store over the given preferences store, its lines in the given log.</summary>
    public static IGameState InstantiateManager(IPreferencesStore preferences, ILoggerFactory loggers) =>
        new GameStateManagerMobile(preferences) { Loggers = loggers };
}
