using Qv.SpriteGen.Drawing;
using Qv.SpriteGen.Pictures;

// Draws every picture of the game client into the sprite folder given as the first argument.
//   dotnet run --project tools/Qv.SpriteGen -- src/Qv.Client/resources/sprite [--font FILE] [--sheet FILE]
// --icons FOLDER draws the program's icon (qv-16.png to qv-512.png) there, for the window and the desktop's menu:
//   dotnet run --project tools/Qv.SpriteGen -- --icons src/Qv.Desktop/icons
// (with the sprite folder as well, or on its own).
// --font takes the bold face (DejaVu Sans Bold by default, from src/Qv.Desktop/fonts or the system);
// --sheet also writes a contact sheet of everything made (or of the paths starting with one of --only A,B,...),
// for looking over the set.

string? output = null, font = null, sheet = null, only = null, icons = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--font" when i + 1 < args.Length: font = args[++i]; break;
        case "--sheet" when i + 1 < args.Length: sheet = args[++i]; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--icons" when i + 1 < args.Length: icons = args[++i]; break;
        case var a when !a.StartsWith("--", StringComparison.Ordinal) && output is null: output = a; break;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
            return 2;
    }
}
if (output is null && icons is null)
{
    Console.Error.WriteLine("Usage: Qv.SpriteGen SPRITE_FOLDER [--font FILE] [--sheet FILE [--only PREFIXES]] [--icons FOLDER]");
    return 2;
}

if (icons is not null)
{
    using var iconSink = new SpriteSink(Path.GetFullPath(icons));
    AppIcon.Make(iconSink);
    Console.WriteLine($"{iconSink.Made.Count} icons written to {Path.GetFullPath(icons)}");
}

if (output is null)
{
    return 0;
}

Fonts.Load(font, RepositoryRoot.Find(output));
using var sink = new SpriteSink(Path.GetFullPath(output));
LevelBadges.Make(sink);
Commerce.Make(sink);
ShopIcons.Make(sink);
Icons.Make(sink);
Vault.Make(sink);
HangarClock.Make(sink);
Logo.Make(sink);
Backgrounds.Make(sink);
Organisation.Make(sink);
foreach (var (name, draw) in Drones.Pictures.Concat(Radars.Pictures))
{
    sink.Make("droneRadar/" + name, Drones.Size, Drones.Size, draw);
}
if (sheet is not null)
{
    ContactSheet.Write(sink.Made, sheet, only);
}
Console.WriteLine($"{sink.Made.Count} pictures written to {Path.GetFullPath(output)}");
return 0;
