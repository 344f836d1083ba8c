using Qv.Logging;
using Qv.Toolkit;

namespace Qv.Game;

/// <summary>
/// The second root component. Its start-up duty, removing the picture of the display manager's background image
/// before the first frame, arrives with the display manager.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The one instance; null until it is created and again once it is destroyed.</summary>
    public static GameManager? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            ClientLog.For<GameManager>().Error("[GameManager] Niedozwolone tworzenie kolejnej kopii klasy GameManager!");
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
