using Microsoft.Extensions.Logging;
using Qv.Logging;

namespace Qv.Game;

/// <summary>
/// The one-per-program rule of the long-lived managers: the first instance holds the slot until it is destroyed,
/// and a second one is refused with the error line every manager writes alike.
/// </summary>
internal static class SingleInstance
{
    /// <summary>Takes the slot for <paramref name="candidate"/>; false, with the refusal logged, when another holds it.</summary>
    public static bool TryClaim<T>(ref T? slot, T candidate, ILogger logger) where T : class
    {
        if (slot is not null && !ReferenceEquals(slot, candidate))
        {
            var name = typeof(T).Name;
            logger.Error("[" + name + "] Niedozwolone tworzenie kolejnej kopii klasy " + name + "!");
            return false;
        }

        slot = candidate;
        return true;
    }

    /// <summary>Empties the slot when <paramref name="candidate"/> holds it; false for a refused instance.</summary>
    public static bool Release<T>(ref T? slot, T candidate) where T : class
    {
        if (!ReferenceEquals(slot, candidate))
        {
            return false;
        }

        slot = null;
        return true;
    }
}
