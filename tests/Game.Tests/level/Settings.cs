using System.Reflection;

namespace Game.Tests.Level;

/// <summary>Reads and writes components' private fields by their code names, the way content files set them.</summary>
internal static class Settings
{
    public static void Set(object target, string field, object? value) => Find(target.GetType(), field).SetValue(target, value);

    public static T Get<T>(object target, string field) => (T)Find(target.GetType(), field).GetValue(target)!;

    private static FieldInfo Find(Type type, string field)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var info = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (info is not null)
            {
                return info;
            }
        }
        throw new ArgumentException($"{type.Name} has no field {field}");
    }
}
