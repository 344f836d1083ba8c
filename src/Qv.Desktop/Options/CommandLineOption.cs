namespace Qv.Desktop.Options;

/// <summary>
/// One option of the desktop program: the switch the player types, the configuration key it sets, the name of
/// its value (null for a flag, which is on when given) and what it does, as --help prints it.
/// </summary>
public sealed record CommandLineOption(string Switch, string Key, string? Value, string Description)
{
    public bool IsFlag => Value is null;
}
