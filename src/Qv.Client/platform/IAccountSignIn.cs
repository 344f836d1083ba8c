namespace Qv.Platform;

/// <summary>
/// The account sign-in service (a Google account): configured once with what to ask for, then signs the
/// local player in, reporting the account's e-mail address and an identity token for the game server.
/// </summary>
public interface IAccountSignIn
{
    void Configure(SignInConfiguration configuration);

    /// <summary>Signs in; completes when the player has finished or given up. Never throws for a refusal.</summary>
    Task<SignInOutcome> SignInAsync(CancellationToken cancellationToken = default);

    void SignOut();
}

/// <summary>What the sign-in asks the account for.</summary>
public sealed record SignInConfiguration(bool RequestEmail, bool RequestIdToken);

/// <summary>How a sign-in ended: with the account's e-mail address and identity token, or with the reason it failed.</summary>
public sealed record SignInOutcome(bool Success, string? Email, string? IdToken, string? Error)
{
    public static SignInOutcome Failed(string error) => new(false, null, null, error);
}
