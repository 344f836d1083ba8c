namespace Qv.Server.Accounts;

internal static class RateLimits
{
    public const string Login = "login";
    public const string Recovery = "recovery";
}
