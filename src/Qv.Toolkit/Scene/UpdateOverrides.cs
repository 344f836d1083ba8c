using System.Collections.Concurrent;
using System.Reflection;

namespace Qv.Toolkit;

/// <summary>Which component classes override Update, found once a class.</summary>
internal static class UpdateOverrides
{
    private static readonly ConcurrentDictionary<Type, bool> Known = new();

    public static bool Has(Type type) => Known.GetOrAdd(type, static type =>
    {
        try
        {
            return type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType is { } declaring
                && declaring != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            // More than one Update: ask it every frame, as before.
            return true;
        }
    });
}
