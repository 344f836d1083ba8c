namespace Qv.Configuration;

/// <summary>The three ways the start-up login can go after its one-second wait.</summary>
public enum StartupRoute
{
    /// <summary>Still waiting.</summary>
    Pending,

    /// <summary>Nothing stored: the welcome display.</summary>
    Welcome,

    /// <summary>The last login went through the Google account: its sign-in starts.</summary>
    Google,

    /// <summary>The stored e-mail and password are posted.</summary>
    EmailLogin,
}
