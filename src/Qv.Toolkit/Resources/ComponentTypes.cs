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

    // The component classes of each assembly looked into so far. Only an assembly that references the toolkit can
    // hold one, so the framework's and ASP.NET Core's assemblies are passed over without listing their types.
    private static readonly ConcurrentDictionary<Assembly, Type[]> ByAssembly = new();

    private static readonly Assembly Toolkit = typeof(Component).Assembly;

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
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var qualifies = new Qualification(assemblies);
        Type? toolkitMatch = null;
        var toolkitMatches = 0;
        var matches = new List<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in Components(assembly, qualifies))
            {
                if (string.Equals(type.FullName, name, StringComparison.OrdinalIgnoreCase))
                {
                    return type;
                }

                if (string.Equals(type.Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    matches.Add(type);
                    if (assembly == Toolkit)
                    {
                        toolkitMatch = type;
                        toolkitMatches++;
                    }
                }
            }
        }

        if (toolkitMatches == 1)
        {
            return toolkitMatch;
        }

        return matches.Count switch
        {
            1 => matches[0],
            0 => null,
            _ => throw new TemplateException($"Component name '{name}' is ambiguous: {string.Join(", ", matches.Select(static t => t.FullName))}."),
        };
    }

    // An assembly's types are listed once, and only when it may hold a component; one that may not is asked again
    // by a later search, as what it references may have loaded since.
    private static Type[] Components(Assembly assembly, Qualification qualifies)
    {
        if (ByAssembly.TryGetValue(assembly, out var known))
        {
            return known;
        }

        if (assembly.IsDynamic || !qualifies.MayHoldComponents(assembly))
        {
            return [];
        }

        return ByAssembly.GetOrAdd(assembly, static assembly =>
            [.. SafeTypes(assembly).Where(static type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract)]);
    }

    /// <summary>
    /// Which loaded assemblies may hold a component: the toolkit, and those that reference one that may. A class
    /// can derive from a component of another assembly without its own assembly naming the toolkit, hence the
    /// walk through references.
    /// </summary>
    private sealed class Qualification
    {
        private readonly Dictionary<string, Assembly> _loaded = new(StringComparer.Ordinal);
        private readonly Dictionary<Assembly, bool> _answers = [];

        public Qualification(Assembly[] assemblies)
        {
            foreach (var assembly in assemblies)
            {
                if (!assembly.IsDynamic && assembly.GetName().Name is { } simple)
                {
                    _loaded.TryAdd(simple, assembly);
                }
            }
        }

        public bool MayHoldComponents(Assembly assembly)
        {
            if (assembly == Toolkit)
            {
                return true;
            }

            if (_answers.TryGetValue(assembly, out var answer))
            {
                return answer;
            }

            // Taken as no while the walk is inside it, so a cycle of references ends.
            _answers[assembly] = false;
            answer = false;
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is { } simple && _loaded.TryGetValue(simple, out var referenced) && MayHoldComponents(referenced))
                {
                    answer = true;
                    break;
                }
            }

            _answers[assembly] = answer;
            return answer;
        }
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
