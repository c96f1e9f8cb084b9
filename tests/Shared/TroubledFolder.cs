using System.Diagnostics;

namespace Quorvel.Testing;

/// <summary>
/// A folder the game cannot write: read-only (a bind mount remounted read-only when the tests run
/// as root, whom permissions do not stop; else a folder without write permission) or full (a
/// 64 KiB tmpfs, root only). Unmounted and deleted on dispose.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class TroubledFolder : IDisposable
{
    private readonly bool _mounted;

    private TroubledFolder(string path, bool mounted)
    {
        Path = path;
        _mounted = mounted;
    }

    public string Path { get; }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Why the full-disk folder cannot be made here, or null when it can.</summary>
    public static string? FullDiskUnavailable => IsRoot ? null : "a full disk needs a tmpfs mount, which needs root";

    /// <summary>A read-only folder holding what <paramref name="fill"/> put there first.</summary>
    public static TroubledFolder ReadOnly(Action<string>? fill = null)
    {
        string path = NewPath();
        Directory.CreateDirectory(path);
        fill?.Invoke(path);
        if (IsRoot)
        {
            Run("mount", "--bind", path, path);
            Run("mount", "-o", "remount,ro,bind", path);
            return new TroubledFolder(path, mounted: true);
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new TroubledFolder(path, mounted: false);
    }

    /// <summary>A 64 KiB tmpfs holding what <paramref name="fill"/> put there; it fills up at once.</summary>
    public static TroubledFolder Full(Action<string>? fill = null)
    {
        string path = NewPath();
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", path);
        var folder = new TroubledFolder(path, mounted: true);
        fill?.Invoke(path);

        // Whatever room is left is taken, so the game's first write meets a full disk.
        try
        {
            using var filler = new FileStream(System.IO.Path.Combine(path, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }

        return folder;
    }

    public void Dispose()
    {
        if (_mounted)
        {
            Run("umount", "-l", Path);
        }
        else
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string NewPath() => System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-tests", "troubled-" + Guid.NewGuid().ToString("N"));

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {error}");
        }
    }
}

/// <summary>A test that mounts file systems; skipped where the tests do not run as root.</summary>
internal sealed class RootFactAttribute : Xunit.FactAttribute
{
    public RootFactAttribute()
    {
        if (!(OperatingSystem.IsLinux() && Environment.UserName == "root"))
        {
            Skip = "Needs root to mount a small tmpfs (a full disk).";
        }
    }
}
