namespace Qv.Configuration;

/// <summary>
/// The addresses of the game's web pages that the registration display links to; settings of the program, a
/// service of the scene. The program fills them once it knows the server's address, before the player can ask.
/// </summary>
public sealed class WebPages
{
    public string TermsAndConditions { get; set; } = string.Empty;

    public string PrivacyPolicy { get; set; } = string.Empty;
}
