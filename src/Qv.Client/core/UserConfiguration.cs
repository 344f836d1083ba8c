namespace Qv.Configuration;

/// <summary>The stored login settings. Empty texts mean "nothing stored".</summary>
public sealed class UserConfiguration
{
    /// <summary>Save key of the login e-mail.</summary>
    public const string EmailKey = "Email";

    /// <summary>Save key of the Google flag: "1" after a Google sign-in, "0" after logout.</summary>
    public const string GoogleAutoLoginKey = "GoogleAutoLogin";

    /// <summary>Save key under which older save texts kept the password in the clear.</summary>
    public const string LegacyPasswordKey = "Password";

    public string Email { get; set; } = string.Empty;

    /// <summary>The login password; kept in the secure credential store, never in the save text.</summary>
    public string Password { get; set; } = string.Empty;

    public string GoogleAutoLogin { get; set; } = string.Empty;
}
