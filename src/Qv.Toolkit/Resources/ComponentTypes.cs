using System.Collections.Concurrent;
using System.Reflection;

namespace Qv.Toolkit.Resources;

/// <summary>
/// Finds component classes by the names template files use: a full name ("Qv.Game.UI.UIManager") or a short
/// one ("text", "VerticalLayoutGroup"), matched without regard to case. Short names look in the toolkit's own
/// widgets first, then in every loaded assembly; a short name that two classes share must be written in full.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.OrdinalIgnoreCase);

    public static Type Resolve(string name)
    {
        if (Cache.TryGetValue(name, out var cached))
        {
            return cached!;
        }

        // Only finds are kept: a class of an assembly that loads later can still be found then.
        var type = Find(name) ?? throw new TemplateException($"No component class is named '{name}'.");
        Cache[name] = type;
        return type;
    }

    private static Type? Find(string name)
    {
        var components = AppDomain.CurrentDomain.GetAssemblies()
            .Where(static assembly => !assembly.IsDynamic)
            .SelectMany(SafeTypes)
            .Where(static type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract)
            .ToList();

        var full = components.FirstOrDefault(type => string.Equals(type.FullName, name, StringComparison.OrdinalIgnoreCase));
        if (full is not null)
        {
            return full;
        }

        var toolkit = components.Where(type => type.Assembly == typeof(Component).Assembly && string.Equals(type.Name, name, StringComparison.OrdinalIgnoreCase)).ToList();
        if (toolkit.Count == 1)
        {
            return toolkit[0];
        }

        var matches = components.Where(type => string.Equals(type.Name, name, StringComparison.OrdinalIgnoreCase)).ToList();
        return matches.Count switch
        {
            1 => matches[0],
            0 => null,
            _ => throw new TemplateException($"Component name '{name}' is ambiguous: {string.Join(", ", matches.Select(static t => t.FullName))}."),
        };
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return exception.Types.OfType<Type>();
        }
    }
}
