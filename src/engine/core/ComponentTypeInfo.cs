using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>What the engine needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    /// <summary>
    /// The members of component types the engine reads by reflection: constructors to make them, hooks to
    /// see which they override, and fields and properties for their settings. Every component type keeps
    /// them in a trimmed build, since <see cref="Component"/> asks for them.
    /// </summary>
    public const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    [DynamicallyAccessedMembers(Members)]
    public readonly Type Type;
    public readonly bool HasOnFrame;
    public readonly bool HasOnPhysicsStep;
    public readonly Func<Component> Create;
    public readonly SettingMember[] Settings;

    private ComponentTypeInfo([DynamicallyAccessedMembers(Members)] Type type)
    {
        Type = type;
        HasOnFrame = Overrides(type, "OnFrame");
        HasOnPhysicsStep = Overrides(type, "OnPhysicsStep");
        var ctor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Component type {type.Name} needs a constructor without arguments.");
        Create = () => (Component)ctor.Invoke(null);
        Settings = SettingMember.Collect(type);
    }

    public static ComponentTypeInfo Of([DynamicallyAccessedMembers(Members)] Type type)
    {
        if (!Cache.TryGetValue(type, out var info))
        {
            info = Cache.GetOrAdd(type, new ComponentTypeInfo(type));
        }
        return info;
    }

    /// <summary>Whether the type can be made by the engine: concrete, closed and with a constructor without arguments.</summary>
    public static bool CanCreate([DynamicallyAccessedMembers(Members)] Type type) =>
        !type.IsAbstract && !type.ContainsGenericParameters &&
        type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null;

    private static bool Overrides([DynamicallyAccessedMembers(Members)] Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
