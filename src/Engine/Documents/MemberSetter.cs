using System.Reflection;

namespace Engine.Documents;

/// <summary>An instance field (public or not) or a settable property that a document sets by name.</summary>
internal sealed class MemberSetter
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSetter(FieldInfo field)
    {
        _field = field;
        ValueType = field.FieldType;
    }

    private MemberSetter(PropertyInfo property)
    {
        _property = property;
        ValueType = property.PropertyType;
    }

    public Type ValueType { get; }

    /// <summary>
    /// The member named <paramref name="name"/> on <paramref name="type"/> or a base type below
    /// <paramref name="stopAt"/> (the engine's own members of a component are not scene data); the nearest wins.
    /// Null with a reason when there is none or it cannot be set.
    /// </summary>
    public static MemberSetter? Find(Type type, string name, Type stopAt, out string problem)
    {
        problem = $"unknown field '{name}'";
        for (var t = type; t is not null && t != stopAt && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (t.GetField(name, Declared) is { } field)
            {
                return new MemberSetter(field);
            }

            if (t.GetProperty(name, Declared) is { } property)
            {
                if (property.SetMethod is null || property.GetIndexParameters().Length > 0)
                {
                    problem = $"the property '{name}' cannot be set";
                    return null;
                }

                return new MemberSetter(property);
            }
        }

        return null;
    }

    /// <summary>Sets the member on <paramref name="target"/> (a boxed struct is changed in place).</summary>
    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}
