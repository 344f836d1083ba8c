namespace Qv.Toolkit;

/// <summary>
/// Marks a component field as a service of the scene: when the component joins a scene, before it wakes, the
/// field is set to the scene's service of the field's type (<see cref="Scene.Services"/>). A required service
/// the scene lacks fails the join, naming the component, the field and the type.
/// <code>[Resolved] private IPreferencesStore _preferences = null!;</code>
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ResolvedAttribute : Attribute
{
    /// <summary>When true, a service the scene lacks leaves the field null instead of failing.</summary>
    public bool Optional { get; init; }
}
