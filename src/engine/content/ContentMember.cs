/*
 * Gives a setting, a field and a property one shape, a name, a value type and a setter delegate,
 * so code that fills an object need not know which kind of member it is writing to.
 */
using System.Reflection;

namespace Engine;

/// <summary>A field or property that a content file may set, by its name in code.</summary>
internal sealed class ContentMember
{
    /// <summary>
    /// Takes the target on each call, so one instance can serve many objects of the declaring type.
    /// </summary>
    private readonly Action<object, object?> _set;

    private ContentMember(string name, Type valueType, Action<object, object?> set)
    {
        Name = name;
        ValueType = valueType;
        _set = set;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public void SetValue(object target, object? value) => _set(target, value);

    public static ContentMember Of(SettingMember setting) => new(setting.Name, setting.ValueType, setting.SetValue);

    public static ContentMember Of(FieldInfo field) => new(field.Name, field.FieldType, field.SetValue);

    public static ContentMember Of(PropertyInfo property) => new(property.Name, property.PropertyType, property.SetValue);
}
