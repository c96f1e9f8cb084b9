using System.Diagnostics;
using Quorvel.Game.Core;

namespace Quorvel.Game.Mixes;

/// <summary>Shows a folder in the system's file manager: xdg-open, open (macOS) or Explorer, the path passed as one argument, no shell.</summary>
public static class FolderOpener
{
    public static bool Open(string folder)
    {
        if (!Directory.Exists(folder))
        {
            GameLog.Warn($"Not opening {folder}: there is no such folder.");
            return false;
        }

        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(Path.GetFullPath(folder));
            using Process? p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            GameLog.Warn($"The folder {folder} could not be opened with {program}: {e.Message}");
            return false;
        }
    }
}
