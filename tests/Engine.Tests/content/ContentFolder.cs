namespace Engine.Tests.Content;

/// <summary>A throw-away content folder that tests fill with small files, and a library over it.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "duneglide-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Library = new ContentLibrary(Root);
        Library.RegisterComponentAssembly(typeof(ContentFolder).Assembly);
    }

    public string Root { get; }

    public ContentLibrary Library { get; }

    /// <summary>Writes a file by its path relative to the content root, such as "templates/Ball.json".</summary>
    public ContentFolder Write(string relativePath, string json)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
