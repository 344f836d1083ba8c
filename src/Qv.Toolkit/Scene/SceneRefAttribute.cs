namespace Qv.Toolkit;

/// <summary>
/// Marks a component field as a scene reference: when a template or screen file is instantiated, the field is
/// bound to the descendant of the component's object whose name equals the field's name (or to the object at
/// <see cref="Path"/>, relative to the component's object; a path starting with "/" is relative to the
/// instantiated template's root). The field's type decides what is bound: a <see cref="SceneObject"/>, or the
/// component of that type on the found object. A reference left unbound makes the instantiation fail.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneRefAttribute(string? path = null) : Attribute
{
    public string? Path { get; } = path;

    /// <summary>When true, a missing object leaves the field null instead of failing.</summary>
    public bool Optional { get; init; }
}
