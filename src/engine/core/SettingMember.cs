using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>One designer-set field or property of a component type.</summary>
public sealed class SettingMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private Action<object, object>? _copy;
    private bool _copyMade;

    private SettingMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        ValueType = field.FieldType;
    }

    private SettingMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        ValueType = property.PropertyType;
    }

    /// <summary>The member's name in code, which content files use as it stands.</summary>
    public string Name { get; }

    public Type ValueType { get; }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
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

    /// <summary>True for values a copy may share as they are: value types and strings, never objects to remap.</summary>
    internal bool IsPlainValue => ValueType.IsValueType || ValueType == typeof(string);

    /// <summary>
    /// Copies a plain value (see <see cref="IsPlainValue"/>) from one component to another of the same type
    /// directly, without boxing it: copies of templates are made while the game runs.
    /// </summary>
    internal void CopyPlainValue(object from, object to)
    {
        if (!_copyMade)
        {
            _copy = MakeCopy();
            _copyMade = true;
        }
        if (_copy is not null)
        {
            _copy(from, to);
        }
        else
        {
            SetValue(to, GetValue(from));
        }
    }

    private Action<object, object>? MakeCopy()
    {
        MemberInfo member = (MemberInfo?)_field ?? _property!;
        Type owner = member.DeclaringType!;
        if (owner.IsValueType || (_field is not null && _field.IsInitOnly))
        {
            return null;
        }
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        Expression source = _field is not null
            ? Expression.Field(Expression.Convert(from, owner), _field)
            : Expression.Property(Expression.Convert(from, owner), _property!);
        Expression target = _field is not null
            ? Expression.Field(Expression.Convert(to, owner), _field)
            : Expression.Property(Expression.Convert(to, owner), _property!);
        return Expression.Lambda<Action<object, object>>(Expression.Assign(target, source), from, to).Compile();
    }

    /// <summary>The settings of a component type, base classes first.</summary>
    public static SettingMember[] Of([DynamicallyAccessedMembers(ComponentTypeInfo.Members)] Type type) => ComponentTypeInfo.Of(type).Settings;

    // The walk goes up the base classes, whose annotation the analysis does not follow; every class below
    // a component type is a component type, which keeps these members by its own annotation, and the base
    // classes of content data types are listed in the content type catalog with the same members.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Base classes of annotated types keep their fields and properties by their own annotation or catalog entry.")]
    internal static SettingMember[] Collect([DynamicallyAccessedMembers(ContentTypeCatalog.DataMembers)] Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var members = new List<SettingMember>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Flags))
            {
                if (f.IsDefined(typeof(SettingAttribute), true))
                {
                    members.Add(new SettingMember(f));
                }
            }
            foreach (var p in t.GetProperties(Flags))
            {
                if (p.IsDefined(typeof(SettingAttribute), true))
                {
                    if (!p.CanRead || !p.CanWrite)
                    {
                        throw new InvalidOperationException($"Setting {t.Name}.{p.Name} must have a getter and a setter.");
                    }
                    members.Add(new SettingMember(p));
                }
            }
        }
        return members.ToArray();
    }
}
