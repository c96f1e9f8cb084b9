using System.ComponentModel;
using System.Diagnostics;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Services;

/// <summary>
/// Opens web addresses in the desktop's browser. Only absolute http and https addresses are
/// opened; anything else (files, other schemes, relative text) is refused with a log line, so a
/// configured or downloaded address can never start a program or open a local file.
/// </summary>
public sealed class UrlOpener
{
    private readonly Action<Uri> _launch;
    private readonly List<Uri> _opened = new();

    /// <summary>Creates an opener that hands addresses to <paramref name="launcher"/>, or to the desktop's browser when null.</summary>
    public UrlOpener(Action<Uri>? launcher = null)
    {
        _launch = launcher ?? LaunchBrowser;
    }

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
        if (!TryParseWebAddress(url, out Uri? uri, out string reason))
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

    /// <summary>Whether <paramref name="url"/> is an address this opener would open, and the reason when not.</summary>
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
