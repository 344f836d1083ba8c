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

    /// <summary>
    /// The code as the entry sends it: the typed or pasted text without its blanks, so a code typed as it is shown
    /// ("ABC DEF") is the code itself. Every other character is sent as it stands.
    /// </summary>
    public static string Entered(string? text)
    {
        text ??= string.Empty;
        return text.Any(char.IsWhiteSpace) ? string.Concat(text.Where(c => !char.IsWhiteSpace(c))) : text;
    }

    /// <summary>Whether a change of the code entry's text sends it: exactly six characters besides its blanks, whatever they are.</summary>
    public static bool IsComplete(string? text) => Entered(text).Length == Length;
}
