using System.Globalization;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;

namespace Qv.Game.UI;

/// <summary>
/// Loads the game's pictures by their resource paths; each returns null when the picture does not exist. Holds
/// nothing but the resources it reads from: a service of the scene, made over the scene's resources.
/// </summary>
public sealed class SpriteManager(ResourceStore resources)
{
    public const string LevelAPath = "sprite/level/A-style/";
    public const string LevelBPath = "sprite/level/B-style/";
    public const string DroneRadarPath = "sprite/droneRadar/";
    public const string BottomPath = "sprite/bottom/";

    public Picture? GetSpriteLevel_A(int level) => Load(LevelAPath + LevelName(level));

    public Picture? GetSpriteLevel_B(int level) => Load(LevelBPath + LevelName(level));

    public Picture? GetDroneRadarSprite(string name) => Load(DroneRadarPath + name);

    public Picture? Load(string path) => resources.LoadPicture(path);

    /// <summary>Two digits up to 9 ("05"), the number alone from 10 on ("12", "105").</summary>
    public static string LevelName(int level) =>
        level is >= 0 and <= 9 ? "0" + level.ToString(CultureInfo.InvariantCulture) : level.ToString(CultureInfo.InvariantCulture);
}
