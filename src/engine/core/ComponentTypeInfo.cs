using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>What the engine needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly Type Type;
    public readonly bool HasOnFrame;
    public readonly bool HasOnPhysicsStep;
    public readonly Func<Component> Create;
    public readonly SettingMember[] Settings;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasOnFrame = Overrides(type, "OnFrame");
        HasOnPhysicsStep = Overrides(type, "OnPhysicsStep");
        var ctor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Component type {type.Name} needs a constructor without arguments.");
        Create = () => (Component)ctor.Invoke(null);
        Settings = SettingMember.Collect(type);
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
