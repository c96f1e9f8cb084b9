using System.Security.Cryptography;

namespace Quorvel.ContentBuilder.Packaging;

/// <summary>
/// Files of a build held in memory under "/"-separated relative paths, written in one go. The
/// target folder is replaced as a whole, so no stale file of an earlier build survives.
/// </summary>
internal sealed class OutputTree
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public void Add(string path, byte[] bytes)
    {
        if (!_files.TryAdd(path, bytes))
        {
            throw new InvalidOperationException($"{path} is written twice");
        }
    }

    public void AddAll(string prefix, OutputTree other)
    {
        foreach (var (path, bytes) in other._files)
        {
            Add(prefix + path, bytes);
        }
    }

    public void WriteTo(string root)
    {
        string full = Path.GetFullPath(root);
        string staging = full.TrimEnd(Path.DirectorySeparatorChar) + ".staging";
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }
        Directory.CreateDirectory(staging);
        foreach (var (path, bytes) in _files)
        {
            string target = Path.Combine(staging, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        // Swap only when everything was written: a failed build leaves the previous output intact.
        if (Directory.Exists(full))
        {
            Directory.Delete(full, true);
        }
        Directory.Move(staging, full);
    }

    public static string Sha1Hex(byte[] bytes) => Convert.ToHexStringLower(SHA1.HashData(bytes));
}
