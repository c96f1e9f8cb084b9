namespace Quorvel.Engine.Net;

/// <summary>Where a request's URL points: a web address or a file on this machine.</summary>
internal readonly record struct RequestTarget(Uri? Uri, string? LocalPath)
{
    public bool IsLocal => LocalPath != null;

    /// <summary>
    /// http and https addresses go to the network; <c>file://</c> URLs and plain paths (absolute, or
    /// relative to the working folder) to the disk. Other schemes and empty addresses are refused
    /// with the reason in <paramref name="problem"/>.
    /// </summary>
    public static bool TryResolve(string url, out RequestTarget target, out string? problem)
    {
        target = default;
        problem = null;
        string text = url.Trim();
        if (text.Length == 0)
        {
            problem = "No address given (an empty address means the service is not configured)";
            return false;
        }

        if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? web) || string.IsNullOrEmpty(web.Host))
            {
                problem = $"Cannot resolve destination host: \"{url}\" is not a valid address";
                return false;
            }

            target = new RequestTarget(web, null);
            return true;
        }

        if (text.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? file) || !file.IsFile)
            {
                problem = $"Cannot read file: \"{url}\" is not a valid file URL";
                return false;
            }

            target = new RequestTarget(null, file.LocalPath);
            return true;
        }

        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0)
        {
            problem = $"Unsupported protocol \"{text[..scheme]}\" in \"{url}\"";
            return false;
        }

        try
        {
            target = new RequestTarget(null, Path.GetFullPath(text));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"Cannot read file \"{url}\": {e.Message}";
            return false;
        }
    }
}
