namespace Qv.Valut;

/// <summary>How a transfer code is shown and copied.</summary>
public static class TransferCode
{
    /// <summary>Code entry sends a code once its text is this long.</summary>
    public const int Length = 6;

    /// <summary>"ABC DEF": the first three characters, a blank and the rest; a shorter code shows as it is.</summary>
    public static string Displayed(string? code)
    {
        code ??= string.Empty;
        return code.Length < 3 ? code : code[..3] + " " + code[3..];
    }

    /// <summary>The shown code with every blank removed: the bare code that another player types.</summary>
    public static string Bare(string shown) => shown.Replace(" ", string.Empty, StringComparison.Ordinal);

    /// <summary>Whether a change of the code entry's text sends it: exactly six characters, whatever they are.</summary>
    public static bool IsComplete(string? text) => text is { Length: Length };
}
