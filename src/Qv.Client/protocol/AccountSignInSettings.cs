using Qv.Platform;

namespace Qv.Networking;

/// <summary>
/// How this program signs in with a Google account, a service of the scene: the client key the login's
/// "tokenId" is made from, and the sign-in service the first sign-in sets up. The program fills them once it knows
/// its server, before the player can ask.
/// </summary>
public sealed class AccountSignInSettings
{
    /// <summary>The client key; a setting of the program.</summary>
    public string ClientKey { get; set; } = string.Empty;

    /// <summary>Makes the platform's sign-in service; null where the platform has none.</summary>
    public Func<IAccountSignIn>? CreateService { get; set; }
}
