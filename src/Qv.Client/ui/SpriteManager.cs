using System.Globalization;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;

namespace Qv.Game.UI;

/// <summary>Loads the game's pictures by their resource paths; each returns null when the picture does not exist.</summary>
public static class SpriteManager
{
    public const string LevelAPath = "sprite/level/A-style/";
    public const string LevelBPath = "sprite/level/B-style/";
    public const string DroneRadarPath = "sprite/droneRadar/";
    public const string BottomPath = "sprite/bottom/";

    /// <summary>The resources pictures come from; the display manager sets it when it is created.</summary>
    public static ResourceStore? Resources { get; set; }

    public static Picture? GetSpriteLevel_A(int level) => Load(LevelAPath + LevelName(level));

    public static Picture? GetSpriteLevel_B(int level) => Load(LevelBPath + LevelName(level));

    public static Picture? GetDroneRadarSprite(string name) => Load(DroneRadarPath + name);

    public static Picture? Load(string path) => Resources?.LoadPicture(path);

    /// <summary>Two digits up to 9 ("05"), the number alone from 10 on ("12", "105").</summary>
    public static string LevelName(int level) =>
        level is >= 0 and <= 9 ? "0" + level.ToString(CultureInfo.InvariantCulture) : level.ToString(CultureInfo.InvariantCulture);
}
