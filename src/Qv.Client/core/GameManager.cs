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
    private static GameManager? _instance;

    /// <summary>The one instance; null until it is created and again once it is destroyed.</summary>
    public static GameManager? Instance => _instance;

    [Resolved] private ILoggerFactory _loggers = null!;

    protected override void Awake()
    {
        SingleInstance.TryClaim(ref _instance, this, _loggers.For<GameManager>());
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
        SingleInstance.Release(ref _instance, this);
    }
}
