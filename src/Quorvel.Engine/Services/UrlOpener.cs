using System.ComponentModel;
using System.Diagnostics;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Services;

/// <summary>
/// Opens web addresses in the desktop's browser. Absolute http and https addresses are opened,
/// and file addresses of web pages (.html, .htm) that lie inside the pages folder the opener was
/// given (the installed content); anything else (other files, other schemes, relative text) is
/// refused with a log line, so a configured or downloaded address can never start a program or
/// open a file of the player's.
/// </summary>
public sealed class UrlOpener
{
    private static readonly string[] s_pageExtensions = [".html", ".htm"];

    private readonly Action<Uri> _launch;
    private readonly List<Uri> _opened = new();

    /// <summary>
    /// Creates an opener that hands addresses to <paramref name="launcher"/>, or to the desktop's
    /// browser when null. Pages inside <paramref name="pagesFolder"/> may be opened as files.
    /// </summary>
    public UrlOpener(Action<Uri>? launcher = null, string? pagesFolder = null)
    {
        _launch = launcher ?? LaunchBrowser;
        PagesFolder = pagesFolder == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(pagesFolder));
    }

    /// <summary>The folder whose web pages may be opened as files, or null for none.</summary>
    public string? PagesFolder { get; }

    /// <summary>Every address handed to the launcher so far, oldest first.</summary>
    public IReadOnlyList<Uri> Opened
    {
        get
        {
            lock (_opened)
            {
                return _opened.ToArray();
            }
        }
    }

    /// <summary>A launcher that starts nothing, for hosts without a desktop; <see cref="Opened"/> still records the addresses.</summary>
    public static Action<Uri> NoLauncher { get; } = uri => Log.Info($"No browser on this host; not opening {uri.AbsoluteUri}");

    /// <summary>
    /// Opens <paramref name="url"/> when it is an absolute http or https address with a host; true
    /// when it was handed to the browser. Refusals and launch failures are logged and give false.
    /// </summary>
    public bool Open(string? url)
    {
        if (!TryParseAddress(url, out Uri? uri, out string reason))
        {
            Log.Warning($"Refusing to open \"{url}\": {reason}.");
            return false;
        }

        try
        {
            _launch(uri);
            lock (_opened)
            {
                _opened.Add(uri);
            }

            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Error($"Cannot open {uri.AbsoluteUri} in the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Whether this opener would open <paramref name="url"/>: a web address (see
    /// <see cref="TryParseWebAddress"/>), or the file address of an existing page inside
    /// <see cref="PagesFolder"/>. Gives the reason when not.
    /// </summary>
    public bool TryParseAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri, out string reason)
    {
        if (PagesFolder != null && Uri.TryCreate(url?.Trim(), UriKind.Absolute, out Uri? parsed) && parsed.IsFile)
        {
            return TryParsePage(parsed, PagesFolder, out uri, out reason);
        }

        return TryParseWebAddress(url, out uri, out reason);
    }

    // A file may only be a page the game shipped: inside the folder once "..", links and case are
    // settled, a page by its extension (the browser shows it; nothing runs), and there.
    private static bool TryParsePage(Uri file, string folder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri, out string reason)
    {
        uri = null;
        if (!string.IsNullOrEmpty(file.Host) && !file.IsLoopback)
        {
            reason = "a file address must name no other machine";
            return false;
        }

        string path = Path.GetFullPath(file.LocalPath);
        if (!s_pageExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase))
        {
            reason = "only web pages (.html, .htm) are opened as files";
            return false;
        }

        if (!File.Exists(path))
        {
            reason = "the page does not exist";
            return false;
        }

        string? real = RealPath(path);
        StringComparison comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string realFolder = RealPath(folder) ?? folder;
        if (real == null || !real.StartsWith(realFolder + Path.DirectorySeparatorChar, comparison))
        {
            reason = $"only pages inside {folder} are opened as files";
            return false;
        }

        uri = new Uri(real);
        reason = "";
        return true;
    }

    // The path with every link along it followed, or null when one cannot be followed.
    private static string? RealPath(string path)
    {
        try
        {
            string? parent = Path.GetDirectoryName(path);
            string resolvedParent = parent == null ? string.Empty : RealPath(parent) ?? parent;
            string joined = parent == null ? path : Path.Combine(resolvedParent, Path.GetFileName(path));
            FileSystemInfo? target = new FileInfo(joined).ResolveLinkTarget(returnFinalTarget: true)
                ?? (Directory.Exists(joined) ? new DirectoryInfo(joined).ResolveLinkTarget(returnFinalTarget: true) : null);
            return target == null ? joined : Path.GetFullPath(target.FullName);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="url"/> is a web address this opener would open, and the reason when not.</summary>
    public static bool TryParseWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the address is empty";
            return false;
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed))
        {
            reason = "it is not an absolute address";
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https addresses are opened, not {parsed.Scheme}";
            return false;
        }

        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "the address names no host";
            return false;
        }

        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>The program and arguments that open <paramref name="uri"/> on this desktop, without a shell.</summary>
    internal static ProcessStartInfo BrowserStartInfo(Uri uri)
    {
        // AbsoluteUri is escaped: no spaces or quotes, and it starts with the scheme, so no
        // launcher can mistake it for one of its own options.
        string address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            // The shell's association for http(s) is the default browser; ShellExecute does not
            // go through cmd.exe, so nothing in the address is interpreted as a command.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    private static void LaunchBrowser(Uri uri)
    {
        using Process? process = Process.Start(BrowserStartInfo(uri));
    }
}
