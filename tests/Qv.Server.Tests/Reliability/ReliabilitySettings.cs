using System.Globalization;

namespace Qv.Server.Tests.Reliability;

/// <summary>
/// The sizes of the reliability runs: small by default so that the suite stays quick in CI, larger on demand
/// through environment variables.
/// </summary>
internal static class ReliabilitySettings
{
    /// <summary>QV_RELIABILITY_LOAD_SECONDS: how long the concurrent load runs (3 s by default).</summary>
    public static TimeSpan LoadDuration => TimeSpan.FromSeconds(Number("QV_RELIABILITY_LOAD_SECONDS", 3));

    /// <summary>QV_RELIABILITY_KILLS: how many times the server process is killed mid-load (2 by default).</summary>
    public static int Kills => (int)Number("QV_RELIABILITY_KILLS", 2);

    /// <summary>Limits no test of this kind should meet: every player comes from the loopback address.</summary>
    public static void Unlimited(LocalServerOptions o)
    {
        o.RegistrationsPerMinute = 1_000_000;
        o.LoginAttemptsPerMinute = 1_000_000;
        o.RecoveryAttemptsPerMinute = 1_000_000;
        o.CodeConfirmationsPerAddressPerMinute = 1_000_000;
        o.CodeConfirmationsPerSessionPerMinute = 1_000_000;
    }

    private static double Number(string name, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
}
