using System.Reflection;

namespace Game.Tests.Content;

/// <summary>The content type lists written at compile time hold every component type a search of the assembly finds.</summary>
public class ContentCatalogTests
{
    // The executable defines no components; the tests' own demo fixture stands for an assembly beside the game's.
    public static TheoryData<string> Assemblies => new() { "Engine", "Vantrel", "Platform", "Game", "Game.Tests" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryConcreteComponentTypeIsListed(string name)
    {
        var assembly = Assembly.Load(name);
        var found = assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters &&
                        t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null &&
                        !(t.IsNested && (t.IsNestedPrivate || t.IsNestedFamily)))
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal)
            .ToList();

        var listed = ContentTypeCatalog.ComponentTypesOf(assembly).Select(t => t.FullName!).Order(StringComparer.Ordinal).ToList();

        Assert.NotEmpty(listed);
        Assert.Equal(found, listed);
    }
}
