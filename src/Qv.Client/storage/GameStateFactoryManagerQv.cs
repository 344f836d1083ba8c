namespace Qv.Storage;

/// <summary>The game's own factory; it creates the store exactly as its base does.</summary>
public class GameStateFactoryManagerQv : GameStateFactoryManager
{
}
