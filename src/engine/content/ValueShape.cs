using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// How values of one .NET type are written in content files, worked out once per type: loading walks
/// many objects of few types, so the reflection happens here and not per value.
/// </summary>
internal sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Shapes = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> ComponentSettings = new();

    private ValueShape(Type type)
    {
        Type = type;
        Kind = Classify(type, out var element);
        Element = element;
        if (Kind == ValueKind.Integer)
        {
            Min = Convert.ToDecimal(type.GetField("MinValue")!.GetValue(null));
            Max = Convert.ToDecimal(type.GetField("MaxValue")!.GetValue(null));
        }
        if (Kind == ValueKind.Enum)
        {
            EnumNames = Enum.GetNames(type);
        }
        if (Kind == ValueKind.Plain)
        {
            Members = PlainMembers(type);
        }
        Expected = Describe();
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>The item type of an array or list, or the underlying type of a nullable.</summary>
    public Type? Element { get; }

    public decimal Min { get; }

    public decimal Max { get; }

    public string[] EnumNames { get; } = Array.Empty<string>();

    /// <summary>The members of a plain class or struct that a nested JSON object sets, by code name.</summary>
    public Dictionary<string, ContentMember> Members { get; } = new();

    /// <summary>What a file must give for this type, as a message says it after "expected".</summary>
    public string Expected { get; }

    public static ValueShape Of(Type type) => Shapes.GetOrAdd(type, static t => new ValueShape(t));

    /// <summary>The <see cref="SettingAttribute"/> members of a component type by code name, base classes first.</summary>
    public static Dictionary<string, ContentMember> SettingsOf(Type componentType) =>
        ComponentSettings.GetOrAdd(componentType, static t =>
        {
            var members = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
            foreach (var setting in SettingMember.Of(t))
            {
                members[setting.Name] = ContentMember.Of(setting);
            }
            return members;
        });

    private static ValueKind Classify(Type type, out Type? element)
    {
        element = null;
        if (Nullable.GetUnderlyingType(type) is Type underlying)
        {
            element = underlying;
            return ValueKind.Nullable;
        }
        if (type == typeof(bool))
        {
            return ValueKind.Boolean;
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
            type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong))
        {
            return ValueKind.Integer;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            return ValueKind.Float;
        }
        if (type == typeof(string))
        {
            return ValueKind.String;
        }
        if (type.IsEnum)
        {
            return ValueKind.Enum;
        }
        if (type == typeof(Vector2))
        {
            return ValueKind.Vector2;
        }
        if (type == typeof(Vector3))
        {
            return ValueKind.Vector3;
        }
        if (type == typeof(Vector4))
        {
            return ValueKind.Vector4;
        }
        if (type == typeof(Quaternion))
        {
            return ValueKind.Quaternion;
        }
        if (type == typeof(Color))
        {
            return ValueKind.Color;
        }
        if (type == typeof(LayerMask))
        {
            return ValueKind.LayerMask;
        }
        if (type == typeof(AnimationCurve))
        {
            return ValueKind.Curve;
        }
        if (type == typeof(Gradient))
        {
            return ValueKind.Gradient;
        }
        if (type == typeof(Mesh))
        {
            return ValueKind.Mesh;
        }
        if (type == typeof(Material))
        {
            return ValueKind.Material;
        }
        if (type == typeof(SceneObject) || type == typeof(EngineObject))
        {
            return ValueKind.SceneObject;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return ValueKind.Component;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType();
            return ValueKind.Array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return ValueKind.List;
        }
        return IsPlain(type) ? ValueKind.Plain : ValueKind.Unsupported;
    }

    // Framework types (dictionaries, tasks, object itself) and engine objects other than the ones above
    // have no sensible nested-object form, so only the game's and the engine's own data types qualify.
    private static bool IsPlain(Type type) =>
        (type.IsClass || (type.IsValueType && !type.IsPrimitive)) && !type.IsAbstract && !type.IsArray &&
        !type.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(type) &&
        !typeof(EngineObject).IsAssignableFrom(type) &&
        type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true &&
        (type.IsValueType || type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null);

    private static Dictionary<string, ContentMember> PlainMembers(Type type)
    {
        var members = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        foreach (var setting in SettingMember.Collect(type))
        {
            members[setting.Name] = ContentMember.Of(setting);
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly)
            {
                members.TryAdd(field.Name, ContentMember.Of(field));
            }
        }
        return members;
    }

    private string Describe() => Kind switch
    {
        ValueKind.Boolean => "true or false",
        ValueKind.Integer => "a whole number",
        ValueKind.Float => "a number",
        ValueKind.String => "a string",
        ValueKind.Enum => $"one of {string.Join(", ", EnumNames)}",
        ValueKind.Vector2 => "an array of 2 numbers [x, y]",
        ValueKind.Vector3 => "an array of 3 numbers [x, y, z]",
        ValueKind.Vector4 => "an array of 4 numbers [x, y, z, w]",
        ValueKind.Quaternion => "Euler angles in degrees [x, y, z]",
        ValueKind.Color => "a colour \"#RRGGBB\" or \"#RRGGBBAA\"",
        ValueKind.LayerMask => "a list of layer names",
        ValueKind.Curve => "a curve: a list of [time, value] or [time, value, inTangent, outTangent]",
        ValueKind.Gradient => "a gradient { \"colors\": [[\"#RRGGBB\", time], ...], \"alphas\": [[alpha, time], ...] }",
        ValueKind.Mesh => "a mesh reference such as \"mesh:cube\"",
        ValueKind.Material => "a material reference \"material:PATH\"",
        ValueKind.SceneObject => "an object reference \"template:PATH\" or \"object:PATH\"",
        ValueKind.Component => $"a reference to a {Type.Name}: \"template:PATH\" or \"object:PATH\"",
        ValueKind.Array or ValueKind.List => $"a list of {Of(Element!).Expected}",
        ValueKind.Nullable => $"null or {Of(Element!).Expected}",
        ValueKind.Plain => $"an object with fields of {Type.Name}",
        _ => $"a value of type {Type.Name}, which content files cannot set",
    };
}
