using System.Reflection;

namespace Game.Tests.Road;

/// <summary>Sets and reads a component's designer settings by their code names, as the content loader does.</summary>
internal static class Fields
{
    public static T Set<T>(T component, string name, object? value) where T : class
    {
        Find(component.GetType(), name).SetValue(component, value);
        return component;
    }

    public static TValue Get<TValue>(object component, string name) => (TValue)Find(component.GetType(), name).GetValue(component)!;

    private static FieldInfo Find(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new ArgumentException($"{type.Name} has no field '{name}'.");
}
