using System.Globalization;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;

namespace Qv.Game.UI;

/// <summary>
/// Loads the game's pictures by their resource paths; each returns null when the picture does not exist. Holds
/// nothing but the resources it reads from: a service of the scene, made over the scene's resources.
/// </summary>
public sealed class SpriteManager
{
    public const string LevelAPath = "sprite/level/A-style/";
    public const string LevelBPath = "sprite/level/B-style/";
    public const string DroneRadarPath = "sprite/droneRadar/";
    public const string BottomPath = "sprite/bottom/";
    public const string BackgroundsPath = "sprite/backgrounds/";

    // By level and by name, so that a card set up again finds its picture without making its path anew.
    private readonly Dictionary<int, Picture?> _levelA = [];
    private readonly Dictionary<int, Picture?> _levelB = [];
    private readonly Dictionary<string, Picture?> _droneRadar = [];
    private readonly ResourceStore _resources;

    public SpriteManager(ResourceStore resources)
    {
        _resources = resources;

        // The cards' pictures, which the first reply with hangars asks for all at once (the player's cards, the
        // shop's offers, the vault's rows, the organisation's member buttons), and the screens' backgrounds, the
        // game's first drawn with those cards: decoded beside the frame thread from the start, where the loader can.
        foreach (var folder in (string[])[LevelAPath, DroneRadarPath, BackgroundsPath, "sprite/buttons", "sprite/diamonds", "sprite/icons", "sprite/valut", "sprite/hangar", "sprite/organisation"])
        {
            resources.PrefetchPictures(folder);
        }
    }

    public Picture? GetSpriteLevel_A(int level) => Cached(_levelA, level, LevelAPath);

    public Picture? GetSpriteLevel_B(int level) => Cached(_levelB, level, LevelBPath);

    public Picture? GetDroneRadarSprite(string name)
    {
        if (!_droneRadar.TryGetValue(name, out var picture))
        {
            picture = Load(DroneRadarPath + name);
            _droneRadar[name] = picture;
        }

        return picture;
    }

    public Picture? Load(string path) => _resources.LoadPicture(path);

    private Picture? Cached(Dictionary<int, Picture?> pictures, int level, string folder)
    {
        if (!pictures.TryGetValue(level, out var picture))
        {
            picture = Load(folder + LevelName(level));
            pictures[level] = picture;
        }

        return picture;
    }

    /// <summary>Two digits up to 9 ("05"), the number alone from 10 on ("12", "105").</summary>
    public static string LevelName(int level) =>
        level is >= 0 and <= 9 ? "0" + level.ToString(CultureInfo.InvariantCulture) : level.ToString(CultureInfo.InvariantCulture);
}
