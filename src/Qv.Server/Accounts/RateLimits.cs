namespace Qv.Server.Accounts;

/// <summary>The names of the rate-limit policies, each a fixed one-minute window per client address.</summary>
internal static class RateLimits
{
    public const string Login = "login";
    public const string Recovery = "recovery";
    public const string Registration = "registration";
    public const string PushRegistration = "push-registration";
}
