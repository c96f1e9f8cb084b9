using System.Diagnostics;

namespace Quorvel.Desktop.Tests.Window;

/// <summary>Runs the X and PulseAudio tools the window tests drive.</summary>
internal static class Processes
{
    public static Process Start(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
    }

    /// <summary>Runs a tool to the end and returns its output; throws with its error text when it fails.</summary>
    public static string Run(string file, params string[] args)
    {
        using Process p = Start(file, args);
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({(p.HasExited ? p.ExitCode : -1)}): {error}");
        }

        return output;
    }

    public static bool Succeeds(string file, params string[] args)
    {
        try
        {
            Run(file, args);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
