using System.Diagnostics;

namespace Quorvel.Game.Mixes;

/// <summary>
/// Where exports go: "Quorvel" in the player's music folder (<c>xdg-user-dir MUSIC</c>, else
/// ~/Music; My Music on Windows).
/// </summary>
public static class MusicFolder
{
    public const string SubFolder = "Quorvel";

    // xdg-user-dir only reads a small file; two seconds is generous on a loaded machine.
    private static readonly TimeSpan s_lookupTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Stands in for the music folder (tests, or a player's setting).</summary>
    public static string? Override { get; set; }

    /// <summary>The folder exports are written to (not created here).</summary>
    public static string ExportFolder() => Path.Combine(Override ?? UserMusicFolder(), SubFolder);

    public static string UserMusicFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? xdg = OperatingSystem.IsLinux() ? AskXdgUserDir() : null;
        // xdg-user-dir answers the home folder itself when no music folder is configured.
        return string.IsNullOrEmpty(xdg) || PathsEqual(xdg, home) ? Path.Combine(home, "Music") : xdg;
    }

    private static string? AskXdgUserDir()
    {
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("MUSIC");
            using Process? p = Process.Start(start);
            if (p == null)
            {
                return null;
            }

            Task<string> output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(s_lookupTimeout))
            {
                p.Kill();
                return null;
            }

            string path = output.Result.Trim();
            return p.ExitCode == 0 && Path.IsPathFullyQualified(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);

    /// <summary>A file name for an export of <paramref name="mixName"/> that does not exist yet in <paramref name="folder"/>.</summary>
    public static string FreeFileName(string folder, string mixName, string extension)
    {
        var invalid = new HashSet<char>(Path.GetInvalidFileNameChars()) { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };
        string stem = new string(mixName.Select(c => invalid.Contains(c) || char.IsControl(c) ? '_' : c).ToArray()).Trim().TrimEnd('.');
        if (stem.Length == 0)
        {
            stem = "mix";
        }

        string path = Path.Combine(folder, stem + extension);
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem} ({n}){extension}");
        }

        return path;
    }
}
