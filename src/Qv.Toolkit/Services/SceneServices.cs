using System.Diagnostics.CodeAnalysis;

namespace Qv.Toolkit;

/// <summary>
/// The services a scene's components use, one per type: what the program that builds the scene chose (stores,
/// browser, loggers, settings). Components declare what they need with <see cref="ResolvedAttribute"/> fields,
/// bound from here when they join the scene; a test builds a scene with its own.
/// </summary>
public sealed class SceneServices
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>; a later one of the same type replaces it.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The service registered under <typeparamref name="T"/>; a missing one is an error naming the type.</summary>
    public T Get<T>() =>
        TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"The scene has no service {typeof(T).FullName}.");

    public bool TryGet<T>([MaybeNullWhen(false)] out T service)
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = default;
        return false;
    }

    internal bool TryGet(Type type, [MaybeNullWhen(false)] out object service) => _services.TryGetValue(type, out service);
}
