using Qv.Toolkit;

namespace Qv.Platform;

/// <summary>
/// The services of the scene this program plays in, for the one-per-program calls the game gives without a
/// scene (<c>StringTranslator.SetDefaultLanguage()</c>, <c>ApplicationManager.SaveUserConfiguration(email,
/// password)</c>, <c>GameStateFactoryManager.InstantiateManager()</c>, <c>XMLReader.LoadXMLResource(fileName)</c>).
/// The application core hands them over: the game's services when they are registered with a scene, and the
/// scene of the application core when it wakes. Components keep resolving their own scene's services.
/// </summary>
public static class ProgramServices
{
    private static SceneServices? _current;

    /// <summary>The scene's services handed over last; a call before any is an error that says so.</summary>
    public static SceneServices Current =>
        Volatile.Read(ref _current) ?? throw new InvalidOperationException("No scene's services have been handed to the program yet: register the game's services with the scene first.");

    /// <summary>Makes <paramref name="services"/> the program's, replacing those of an earlier scene.</summary>
    public static void Use(SceneServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        Volatile.Write(ref _current, services);
    }
}
