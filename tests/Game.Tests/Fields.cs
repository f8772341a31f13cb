using System.Reflection;

namespace Game.Tests;

/// <summary>Sets and reads a component's designer settings and private fields by their code names, as the content loader does.</summary>
internal static class Fields
{
    public static T Set<T>(T component, string name, object? value) where T : class
    {
        Find(component.GetType(), name).SetValue(component, value);
        return component;
    }

    public static TValue Get<TValue>(object component, string name) => (TValue)Find(component.GetType(), name).GetValue(component)!;

    // A field a base class declares privately is found on that class.
    private static FieldInfo Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var info = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (info is not null)
            {
                return info;
            }
        }
        throw new ArgumentException($"{type.Name} has no field '{name}'.");
    }
}
