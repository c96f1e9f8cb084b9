using System.Globalization;
using Quorvel.Engine.Platform;

namespace Quorvel.Game.Mixes;

/// <summary>One file of the mixes folder: a mix, or the reason it cannot be read.</summary>
public sealed record MixEntry(string Path, MixRecording? Mix, string? Damage)
{
    public bool IsDamaged => Mix == null;

    public string FileName => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The player's mixes: one file each in the "mixes" folder of the data folder, every write through
/// the atomic writer, so a crash leaves the old or the new file and never a torn one.
/// </summary>
public sealed class MixStore
{
    public const string FolderName = "mixes";

    public MixStore(string dataDirectory)
    {
        Folder = System.IO.Path.Combine(dataDirectory, FolderName);
    }

    public string Folder { get; }

    /// <summary>
    /// Every mix file, newest first; a file that cannot be read is listed as damaged with the reason
    /// and the rest are still listed.
    /// </summary>
    public List<MixEntry> List()
    {
        var result = new List<MixEntry>();
        string[] files;
        try
        {
            files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*" + MixFile.Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [new MixEntry(Folder, null, $"the folder cannot be read ({e.Message})")];
        }

        // Files are read side by side: with hundreds of mixes the list shows in a fraction of the time.
        var entries = new MixEntry[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            string file = files[i];
            try
            {
                entries[i] = new MixEntry(file, MixFile.Read(file), null);
            }
            catch (MixFileException e)
            {
                entries[i] = new MixEntry(file, null, Reason(e.Message, file));
            }
        });
        result.AddRange(entries);

        result.Sort((a, b) => (b.Mix?.Created ?? DateTimeOffset.MinValue).CompareTo(a.Mix?.Created ?? DateTimeOffset.MinValue) is int c && c != 0
            ? c
            : string.CompareOrdinal(a.Path, b.Path));
        return result;
    }

    /// <summary>Saves a new mix under a fresh file name and returns its path.</summary>
    /// <exception cref="IOException">The file could not be written; nothing else changed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public string Add(MixRecording mix)
    {
        string stamp = mix.Created.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path;
        int n = 0;
        do
        {
            string suffix = n == 0 ? string.Empty : "-" + n.ToString(CultureInfo.InvariantCulture);
            path = System.IO.Path.Combine(Folder, $"mix-{stamp}{suffix}{MixFile.Extension}");
            n++;
        }
        while (File.Exists(path));

        AtomicFile.WriteAllBytes(path, MixFile.Write(mix));
        return path;
    }

    /// <summary>Gives the mix in <paramref name="path"/> a new name (rewritten atomically).</summary>
    public MixRecording Rename(string path, string name)
    {
        MixRecording mix = MixFile.Read(path);
        mix.Name = CleanName(name, mix.Name);
        AtomicFile.WriteAllBytes(path, MixFile.Write(mix));
        return mix;
    }

    /// <summary>Deletes a mix file (a missing file counts as deleted).</summary>
    public void Delete(string path)
    {
        if (!IsInFolder(path))
        {
            throw new ArgumentException($"\"{path}\" is not a file of the mixes folder \"{Folder}\".", nameof(path));
        }

        File.Delete(path);
    }

    /// <summary>The name a new mix of a mod gets: the mod's title and the local date and time.</summary>
    public static string DefaultName(string modTitle, DateTimeOffset when) =>
        $"{modTitle} {when.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}";

    /// <summary>A name as typed: trimmed, control characters dropped, at most 60 characters; empty keeps <paramref name="fallback"/>.</summary>
    public static string CleanName(string name, string fallback)
    {
        string clean = new string(name.Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        if (clean.Length > 60)
        {
            clean = clean[..60].TrimEnd();
        }

        return clean.Length == 0 ? fallback : clean;
    }

    private bool IsInFolder(string path) =>
        string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)), System.IO.Path.GetFullPath(Folder), StringComparison.Ordinal);

    // The reader's message starts with the path; the list shows the file name already.
    private static string Reason(string message, string file) =>
        message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message;
}
