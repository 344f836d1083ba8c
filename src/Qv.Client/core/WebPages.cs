namespace Qv.Configuration;

/// <summary>The addresses of the game's web pages that the registration display links to; settings of the program.</summary>
public static class WebPages
{
    public static string TermsAndConditions { get; set; } = string.Empty;

    public static string PrivacyPolicy { get; set; } = string.Empty;
}
