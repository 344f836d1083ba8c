using Microsoft.Extensions.Logging;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Toolkit;

namespace Qv.Game;

/// <summary>
/// The second root component. Its one start-up duty: before the first frame it takes the picture off the display
/// manager's background image, which the scene shows only until the game runs.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The one instance; null until it is created and again once it is destroyed.</summary>
    public static GameManager? Instance { get; private set; }

    [Resolved] private ILoggerFactory _loggers = null!;

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            _loggers.For<GameManager>().Error("[GameManager] Niedozwolone tworzenie kolejnej kopii klasy GameManager!");
            return;
        }

        Instance = this;
    }

    protected override void Start()
    {
        if (ReferenceEquals(Instance, this) && UIManager.Instance is { } manager)
        {
            manager.ImageBackground.Picture = null;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
