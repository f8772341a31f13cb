using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The types content files can name or fill, as each assembly's build lists them: its component types, the
/// lists its settings hold and the plain data types they nest. The list is written at compile time for every
/// assembly that has components, so loading content never has to search assemblies for types, and a build
/// compiled ahead of time keeps exactly what the content can reach.
/// </summary>
public static class ContentTypeCatalog
{
    /// <summary>The members of plain data types the loader reads: a constructor, and the fields and properties to set.</summary>
    public const DynamicallyAccessedMemberTypes DataMembers =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<Assembly, List<Listed>> Components = new();
    private static readonly Dictionary<Type, Func<IList>> Lists = new();
    private static readonly Dictionary<Type, DataType> Data = new();

    /// <summary>
    /// Lists a component type of its assembly. What the loader needs to know of it (its settings, its hooks) is
    /// found the first time content names it: every assembly lists its types as the process starts, and
    /// finding that out for all of them then would hold up the start for types the content may never use.
    /// </summary>
    public static void Component<[DynamicallyAccessedMembers(ComponentTypeInfo.Members)] T>() where T : Component
    {
        lock (Gate)
        {
            if (!Components.TryGetValue(typeof(T).Assembly, out var list))
            {
                Components[typeof(T).Assembly] = list = new List<Listed>();
            }
            list.Add(new Listed(typeof(T), InfoOf<T>.Get));
        }
    }

    /// <summary>Lists a list type that settings hold.</summary>
    public static void List<T>()
    {
        lock (Gate)
        {
            Lists.TryAdd(typeof(List<T>), static () => new List<T>());
        }
    }

    /// <summary>Lists a plain class or struct that settings nest as JSON objects.</summary>
    public static void Plain<[DynamicallyAccessedMembers(DataMembers)] T>()
    {
        lock (Gate)
        {
            Data.TryAdd(typeof(T), new DataType(typeof(T)));
        }
    }

    /// <summary>The component types an assembly lists, each once.</summary>
    internal static IReadOnlyList<Listed> ComponentsOf(Assembly assembly)
    {
        // The list is written by the assembly's module initializer, which runs before its code does, but an
        // assembly named only by the content loader may have had no code run yet.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        lock (Gate)
        {
            return Components.TryGetValue(assembly, out var list) ? list.ToArray() : Array.Empty<Listed>();
        }
    }

    /// <summary>The component types an assembly's build listed.</summary>
    public static IReadOnlyList<Type> ComponentTypesOf(Assembly assembly)
    {
        var types = new List<Type>();
        foreach (var info in ComponentsOf(assembly))
        {
            types.Add(info.Type);
        }
        return types;
    }

    /// <summary>A new, empty list of a listed list type.</summary>
    internal static IList NewList(Type listType)
    {
        Func<IList>? make;
        lock (Gate)
        {
            Lists.TryGetValue(listType, out make);
        }
        return make?.Invoke() ?? throw new InvalidOperationException(
            $"{listType} is not in the content type catalog; the settings that hold it are in an assembly built without the catalog.");
    }

    /// <summary>A listed plain data type, or null.</summary>
    internal static DataType? DataTypeOf(Type type)
    {
        lock (Gate)
        {
            return Data.GetValueOrDefault(type);
        }
    }

    /// <summary>A listed component type, and the way to what the loader needs to know of it.</summary>
    internal sealed record Listed(Type Type, Func<ComponentTypeInfo> Info);

    private static class InfoOf<[DynamicallyAccessedMembers(ComponentTypeInfo.Members)] T>
        where T : Component
    {
        public static ComponentTypeInfo Get() => ComponentTypeInfo.Of(typeof(T));
    }

    /// <summary>A plain data type with the members the loader reads kept.</summary>
    internal sealed class DataType([DynamicallyAccessedMembers(DataMembers)] Type type)
    {
        [DynamicallyAccessedMembers(DataMembers)]
        public readonly Type Type = type;
    }
}
