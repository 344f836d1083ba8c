namespace Qv.Platform;

/// <summary>
/// The account sign-in service (a Google account): configured once with what to ask for, then signs the
/// local player in, reporting the account's e-mail address and an identity token for the game server.
/// </summary>
public interface IAccountSignIn
{
    void Configure(SignInConfiguration configuration);

    /// <summary>
    /// Signs in with the player's help (the provider's page); completes when the player has finished or given up.
    /// A new call ends the sign-in still waiting, which then completes as <see cref="SignInEnd.Cancelled"/>.
    /// Never throws for a refusal.
    /// </summary>
    Task<SignInOutcome> SignInAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Signs in without the player, with what an earlier sign-in left (the desktop's refresh credential, as a
    /// phone's platform signs in silently); a failure means the player has to be asked.
    /// </summary>
    Task<SignInOutcome> SignInSilentlyAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(SignInOutcome.Failed("This sign-in service cannot sign in silently."));

    /// <summary>Ends a sign-in that waits for the player, if one does; it completes as <see cref="SignInEnd.Cancelled"/>.</summary>
    void Cancel()
    {
    }

    /// <summary>Forgets the signed-in account for this run and ends a waiting sign-in (the program quits).</summary>
    void SignOut();

    /// <summary>
    /// The player logged out: besides <see cref="SignOut"/>, ends what lets the next start sign in silently, at
    /// the provider and on this machine.
    /// </summary>
    Task ForgetAccountAsync()
    {
        SignOut();
        return Task.CompletedTask;
    }
}

/// <summary>What the sign-in asks the account for.</summary>
public sealed record SignInConfiguration(bool RequestEmail, bool RequestIdToken);

/// <summary>How a sign-in ended, beyond success or failure: what the player is told differs.</summary>
public enum SignInEnd
{
    SignedIn,

    /// <summary>Refused, timed out, or a check failed: "Login Failed".</summary>
    Failed,

    /// <summary>Ended on purpose (another sign-in, a login, a logout, the player's cancel): nothing to tell.</summary>
    Cancelled,

    /// <summary>No provider or client id is configured for this server.</summary>
    NotConfigured,

    /// <summary>No browser could be started to show the provider's page.</summary>
    NoBrowser,
}

/// <summary>How a sign-in ended: with the account's e-mail address and identity token, or with the reason it failed.</summary>
public sealed record SignInOutcome(bool Success, string? Email, string? IdToken, string? Error)
{
    public SignInEnd End { get; init; } = Success ? SignInEnd.SignedIn : SignInEnd.Failed;

    public static SignInOutcome Failed(string error, SignInEnd end = SignInEnd.Failed) => new(false, null, null, error) { End = end };
}
