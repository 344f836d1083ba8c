using System.Reflection;

namespace Qv.Toolkit.Resources;

/// <summary>One settable member of a component class, found once: a public property or a field.</summary>
internal sealed class MemberSetter
{
    // An invoker of the setter rather than PropertyInfo.SetValue: no argument array and fewer checks per copy.
    private readonly MethodInvoker? _property;
    private readonly FieldInfo? _field;

    public MemberSetter(PropertyInfo property)
    {
        _property = MethodInvoker.Create(property.SetMethod!);
        ValueType = property.PropertyType;
    }

    public MemberSetter(FieldInfo field)
    {
        _field = field;
        ValueType = field.FieldType;
    }

    public Type ValueType { get; }

    public void Set(Component component, object? value)
    {
        if (_property is not null)
        {
            _property.Invoke(component, value);
        }
        else
        {
            _field!.SetValue(component, value);
        }
    }
}
