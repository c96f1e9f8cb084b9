/*
 * Runs the shipped shell script against a throwaway file tree and reads back what it wrote.
 * PublishedFolder builds the folder the script is started from, Run starts it with HOME pointed
 * into the same tree, and the tests judge it by exit code, error text and the files under that
 * home. ExecArguments undoes the quoting of the written Exec line, so the comparison is with the
 * plain program path. The folder must be built before Run, because the script is started from
 * inside it.
 */
using System.Diagnostics;
using System.Text;

namespace Quorvel.App.Tests.CommandLine;

/// <summary>
/// The Linux install script as it ships beside the program: run into a temporary home from a
/// folder whose name needs quoting, it puts a menu entry that starts exactly that folder's program,
/// and the icon, under the user's data folder, and takes both away again.
/// </summary>
public sealed class DesktopEntryInstallTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the fresh GUID keeps the cases' homes and
    /// folders apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvel-entry", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A test that never created the folder ends here quietly too, since
            // DirectoryNotFoundException is an IOException.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Home => Path.Combine(_root, "home");

    // A published folder of the game: the shipped script, entry and icon, and a program file.
    private string PublishedFolder(string name, bool withProgram = true)
    {
        string folder = Path.Combine(_root, name);
        // Creates parent folders as well, which the name starting with "games/" needs.
        Directory.CreateDirectory(folder);
        foreach (string file in (string[])["install-desktop-entry.sh", "quorvel.desktop", "quorvel.png"])
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(folder, file));
        }

        if (withProgram)
        {
            // Nothing here runs this stub; it has to exist so that the script finds a program to
            // point the entry at.
            File.WriteAllText(Path.Combine(folder, "Quorvel"), "#!/bin/sh\n");
        }

        return folder;
    }

    private (int Code, string Output, string Error) Run(string folder, params string[] args)
    {
        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The script is an argument to sh, so it needs no execute permission, and ArgumentList
        // passes a path with spaces or quotes as one argument.
        info.ArgumentList.Add(Path.Combine(folder, "install-desktop-entry.sh"));
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["HOME"] = Home;
        // The child inherits the caller's environment. With this variable left in, the entry could
        // land in the real data folder instead of under Home, where the test looks.
        info.Environment.Remove("XDG_DATA_HOME");
        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the script did not end");
        return (p.ExitCode, output, error);
    }

    [Theory]
    [InlineData("Quorvel 1.0")]
    [InlineData("games/it's \"Quorvel\" $HOME `x` 100% \\ here")]
    public void TheEntryStartsThisFoldersProgramAndGoesAwayAgain(string folderName)
    {
        string folder = PublishedFolder(folderName);
        (int code, _, string error) = Run(folder);
        Assert.True(code == 0, error);

        string entry = Path.Combine(Home, ".local", "share", "applications", "quorvel.desktop");
        string icon = Path.Combine(Home, ".local", "share", "icons", "hicolor", "256x256", "apps", "quorvel.png");
        string[] lines = File.ReadAllLines(entry);
        // Single also requires that exactly one Exec line was written.
        string exec = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal([Path.Combine(folder, "Quorvel"), "%f"], ExecArguments(exec));
        // The icon lies under Home, not in the oddly named folder; backslashes in its path are
        // expected doubled, as the entry's string escapes demand.
        Assert.Equal("Icon=" + icon.Replace("\\", "\\\\"), lines.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "quorvel.png")), File.ReadAllBytes(icon));
        // Every other line as shipped.
        string[] shipped = File.ReadAllLines(Path.Combine(folder, "quorvel.desktop"));
        Assert.Equal(shipped.Where(l => !l.StartsWith("Exec=", StringComparison.Ordinal) && !l.StartsWith("Icon=", StringComparison.Ordinal)),
            lines.Where(l => !l.StartsWith("Exec=", StringComparison.Ordinal) && !l.StartsWith("Icon=", StringComparison.Ordinal)));

        // Uses the same Home as the install above, so it has the installed files to remove.
        Assert.Equal(0, Run(folder, "--uninstall").Code);
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
    }

    [Fact]
    public void AFolderWithoutTheProgramOrAnUnknownWordIsRefusedAndInstallsNothing()
    {
        string folder = PublishedFolder("empty", withProgram: false);
        (int code, _, string error) = Run(folder);
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(folder, "Quorvel") + " is missing", error);
        // The program is still missing here, so 2 instead of 1 shows that the unknown word is what
        // gets reported.
        Assert.Equal(2, Run(folder, "--install-everywhere").Code);
        Assert.False(Directory.Exists(Path.Combine(Home, ".local")));
    }

    // The Exec value split into arguments as a desktop reads it: the string escapes first (\\ is
    // one backslash), then double-quoted arguments in which a backslash keeps the next character.
    private static List<string> ExecArguments(string value)
    {
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // Only a doubled backslash is folded; a single one stays for the quoting pass below.
            // Four in the value thus become two here and, inside quotes, one in the argument.
            unescaped.Append(value[i] == '\\' && i + 1 < value.Length && value[i + 1] == '\\' ? value[++i] : value[i]);
        }

        var args = new List<string>();
        var current = new StringBuilder();
        // Remembers that quotes were seen, so that an empty quoted argument still counts while
        // repeated spaces add none.
        bool quoted = false, any = false;
        string s = unescaped.ToString();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Must come before the quote test, or an escaped quote inside an argument would end
            // it.
            if (quoted && c == '\\' && i + 1 < s.Length)
            {
                current.Append(s[++i]);
            }
            else if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (c == ' ' && !quoted)
            {
                if (any || current.Length > 0)
                {
                    args.Add(current.ToString());
                }

                current.Clear();
                any = false;
            }
            else
            {
                current.Append(c);
            }
        }

        // The last argument has no space after it, so it is added here.
        if (any || current.Length > 0)
        {
            args.Add(current.ToString());
        }

        // A doubled percent sign is one.
        return args.Select(a => a == "%f" ? a : a.Replace("%%", "%")).ToList();
    }
}
