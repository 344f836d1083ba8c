using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Resources;

/// <summary>
/// One attribute of a file set on a component: the member and its converted value. A picture is looked up by its
/// path on each copy, since a window forgets its pictures when it makes its graphics context.
/// </summary>
internal readonly struct MemberAssignment
{
    private readonly MemberSetter _setter;
    private readonly object? _value;
    private readonly string? _picturePath;

    private MemberAssignment(MemberSetter setter, object? value, string? picturePath)
    {
        _setter = setter;
        _value = value;
        _picturePath = picturePath;
    }

    public static MemberAssignment For(MemberSetter setter, string text, ResourceStore resources) =>
        (Nullable.GetUnderlyingType(setter.ValueType) ?? setter.ValueType) == typeof(Picture)
            ? new MemberAssignment(setter, null, text)
            : new MemberAssignment(setter, ValueConverter.Convert(text, setter.ValueType, resources), null);

    public void Apply(Component component, ResourceStore resources) =>
        _setter.Set(component, _picturePath is null ? _value : resources.LoadPicture(_picturePath));
}
