/*
 * Classifies .NET types for the content loader and caches the result for the life of the process.
 * Of returns the one shared shape of a type; its constructor finds the kind first, then fills in
 * what that kind needs, such as an integer range, enum names or plain members, and last builds the
 * text for error messages. Containers hold just their element type, whose shape is fetched through
 * Of when needed. SettingsOf keeps a separate cache with the settable members of component types.
 * Both caches allow use from several threads, and the dictionaries they hand out are shared, so
 * callers must not change them.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// How values of one .NET type are written in content files, worked out once per type: loading walks
/// many objects of few types, so the reflection happens here and not per value.
/// </summary>
internal sealed class ValueShape
{
    /// <summary>
    /// Building a shape can call Of again for its element type. That works because
    /// ConcurrentDictionary runs its factory outside its locks.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueShape> Shapes = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> ComponentSettings = new();

    // Types with a fixed written form of their own; everything else is classified by what it is.
    private static readonly Dictionary<Type, ValueKind> KindsByType = new()
    {
        [typeof(bool)] = ValueKind.Boolean,
        [typeof(int)] = ValueKind.Integer,
        [typeof(long)] = ValueKind.Integer,
        [typeof(short)] = ValueKind.Integer,
        [typeof(byte)] = ValueKind.Integer,
        [typeof(sbyte)] = ValueKind.Integer,
        [typeof(ushort)] = ValueKind.Integer,
        [typeof(uint)] = ValueKind.Integer,
        [typeof(ulong)] = ValueKind.Integer,
        [typeof(float)] = ValueKind.Float,
        [typeof(double)] = ValueKind.Float,
        [typeof(string)] = ValueKind.String,
        [typeof(Vector2)] = ValueKind.Vector2,
        [typeof(Vector3)] = ValueKind.Vector3,
        [typeof(Vector4)] = ValueKind.Vector4,
        [typeof(Quaternion)] = ValueKind.Quaternion,
        [typeof(Color)] = ValueKind.Color,
        [typeof(LayerMask)] = ValueKind.LayerMask,
        [typeof(AnimationCurve)] = ValueKind.Curve,
        [typeof(Gradient)] = ValueKind.Gradient,
        [typeof(Mesh)] = ValueKind.Mesh,
        [typeof(Material)] = ValueKind.Material,
        [typeof(SceneObject)] = ValueKind.SceneObject,
        [typeof(EngineObject)] = ValueKind.SceneObject,
    };

    /// <summary>
    /// The order matters: Classify sets Kind and Element, which the steps below test, and Describe
    /// reads EnumNames and Element, so it has to come last.
    /// </summary>
    private ValueShape(Type type)
    {
        Type = type;
        Kind = Classify(type, out var element);
        Element = element;
        if (Kind == ValueKind.Integer)
        {
            (Min, Max) = IntegerRange(type);
        }
        if (Kind == ValueKind.Enum)
        {
            EnumNames = Enum.GetNames(type);
        }
        if (Kind == ValueKind.Plain)
        {
            Members = PlainMembers(ContentTypeCatalog.DataTypeOf(type)!);
        }
        Expected = Describe();
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>The item type of an array or list, or the underlying type of a nullable.</summary>
    public Type? Element { get; }

    /// <summary>
    /// The range is held as decimal because that type covers both long.MinValue and ulong.MaxValue
    /// exactly. Both limits stay 0 for kinds other than Integer.
    /// </summary>
    public decimal Min { get; }

    public decimal Max { get; }

    /// <summary>
    /// Empty unless the kind is Enum.
    /// </summary>
    public string[] EnumNames { get; } = Array.Empty<string>();

    /// <summary>The members of a plain class or struct that a nested JSON object sets, by code name.</summary>
    public Dictionary<string, ContentMember> Members { get; } = new();

    /// <summary>What a file must give for this type, as a message says it after "expected".</summary>
    public string Expected { get; }

    /// <summary>
    /// Two threads asking for a new type at once may both build its shape, but one is stored and
    /// both receive that one.
    /// </summary>
    public static ValueShape Of(Type type) => Shapes.GetOrAdd(type, static t => new ValueShape(t));

    /// <summary>The <see cref="SettingAttribute"/> members of a component type by code name, base classes first.</summary>
    public static Dictionary<string, ContentMember> SettingsOf([DynamicallyAccessedMembers(ComponentTypeInfo.Members)] Type componentType)
    {
        if (!ComponentSettings.TryGetValue(componentType, out var members))
        {
            members = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
            foreach (var setting in SettingMember.Of(componentType))
            {
                // A later setting replaces an earlier one of the same name.
                members[setting.Name] = ContentMember.Of(setting);
            }
            // If another thread has stored its dictionary in the meantime, that one is returned
            // and this one is dropped, so all callers share one instance.
            members = ComponentSettings.GetOrAdd(componentType, members);
        }
        return members;
    }

    /// <summary>
    /// Tests run from the most specific to the most general. For int?[] the result is Array with
    /// element int?; the shape of int? is then Nullable with element int, and the array is
    /// described as "a list of null or a whole number".
    /// </summary>
    private static ValueKind Classify(Type type, out Type? element)
    {
        element = null;
        if (Nullable.GetUnderlyingType(type) is Type underlying)
        {
            element = underlying;
            return ValueKind.Nullable;
        }
        // The table matches the exact type, so a class derived from one of its entries goes on to
        // the tests below.
        if (KindsByType.TryGetValue(type, out var kind))
        {
            return kind;
        }
        if (type.IsEnum)
        {
            return ValueKind.Enum;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return ValueKind.Component;
        }
        // Arrays with several dimensions such as int[,] do not pass and end as Unsupported. A
        // jagged int[][] does, as an array whose element is again an array.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType();
            return ValueKind.Array;
        }
        // Matches List<T> itself; a class derived from it or an interface such as IList<T> is not
        // read as a list.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return ValueKind.List;
        }
        // Plain comes last because its test is the broadest. A class needs a constructor without
        // parameters, public or not, since ReadPlain creates the instance that way; a struct can
        // be created without declaring one.
        return IsPlain(type) ? ValueKind.Plain : ValueKind.Unsupported;
    }

    // Framework types (dictionaries, tasks, object itself) and engine objects other than the ones above
    // have no sensible nested-object form, so only the game's and the engine's own data types qualify.
    private static bool IsPlain(Type type) =>
        (type.IsClass || (type.IsValueType && !type.IsPrimitive)) && !type.IsAbstract && !type.IsArray &&
        !type.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(type) &&
        !typeof(EngineObject).IsAssignableFrom(type) &&
        type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true &&
        ContentTypeCatalog.DataTypeOf(type) is { } data &&
        (type.IsValueType || data.Type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null);

    /// <summary>
    /// Called just for the integer types in the table, so the default case stands for ulong, the
    /// one not listed before it.
    /// </summary>
    private static (decimal Min, decimal Max) IntegerRange(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        _ => (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>
    /// Collects what a nested JSON object may set: the marked settings and the public instance
    /// fields, inherited ones included. Names are case-sensitive.
    /// </summary>
    private static Dictionary<string, ContentMember> PlainMembers(ContentTypeCatalog.DataType data)
    {
        var type = data.Type;
        var members = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        foreach (var setting in SettingMember.Collect(type))
        {
            members[setting.Name] = ContentMember.Of(setting);
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A readonly field is meant to be set by its constructor, so it is not offered to
            // files.
            if (!field.IsInitOnly)
            {
                // TryAdd keeps the entry of a marked setting when a public field has the same
                // name.
                members.TryAdd(field.Name, ContentMember.Of(field));
            }
        }
        return members;
    }

    /// <summary>
    /// Lists and nullables build their text from the shape of their element, which goes through Of
    /// and caches that shape too. A plain type is described by its name alone, so a class with a
    /// list of its own type does not lead to endless recursion here.
    /// </summary>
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
