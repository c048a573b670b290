using System.Security.Cryptography;
using System.Text;

namespace Knockabout.Tools;

/// <summary>
/// A fingerprint of a content folder: SHA-256 over every file's path (relative, with '/') and bytes, in
/// ordinal path order. Two folders with the same files give the same text wherever they lie.
/// </summary>
public static class ContentHash
{
    public static string Compute(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = new List<string>();
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            files.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        files.Sort(StringComparer.Ordinal);

        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var rel in files)
        {
            var name = Encoding.UTF8.GetBytes(rel);
            BitConverter.TryWriteBytes(length, (long)name.Length);
            sha.AppendData(length);
            sha.AppendData(name);
            var bytes = File.ReadAllBytes(Path.Combine(root, rel));
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            sha.AppendData(length);
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
