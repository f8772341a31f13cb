/*
 * Reduces a folder to one SHA-256 digest that changes when a file is renamed, added, removed or
 * edited.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>A SHA-256 over every file of a content folder: their paths (sorted, with forward slashes) and their bytes.</summary>
public static class ContentHash
{
    public static byte[] Of(string folder)
    {
        string root = Path.GetFullPath(folder);
        string[] files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        string[] names = new string[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            names[i] = Path.GetRelativePath(root, files[i]).Replace('\\', '/');
        }
        // Directory.GetFiles promises no order, and an ordinal sort does not vary with the
        // culture.
        Array.Sort(names, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (string name in names)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(root, name));
            // The zero after the name and the length before the bytes mark where each part ends,
            // so bytes cannot shift between files unnoticed.
            hash.AppendData(Encoding.UTF8.GetBytes(name + "\0"));
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return hash.GetHashAndReset();
    }
}
