using System.Net;

namespace Quorvel.Engine.Net;

/// <summary>
/// The system proxy as Unix programs read it: HTTP_PROXY for http addresses, HTTPS_PROXY for
/// https (each also in lower case, the lower-case one first), NO_PROXY for hosts that are reached
/// directly. NO_PROXY is a comma-separated list of host names (a name also covers its
/// subdomains; a leading "." or "*." is allowed), addresses, "host:port", or "*" for all. Loopback
/// addresses are always reached directly, so a proxy meant for the outside never takes a local server's traffic.
/// </summary>
public sealed class EnvironmentProxy : IWebProxy
{
    private readonly Uri? _http;
    private readonly Uri? _https;
    private readonly string[] _bypass;

    public EnvironmentProxy(Uri? http, Uri? https, IEnumerable<string>? noProxy)
    {
        _http = http;
        _https = https;
        _bypass = (noProxy ?? []).Select(n => n.Trim().ToLowerInvariant()).Where(n => n.Length > 0).ToArray();
    }

    /// <summary>Not used: proxies that ask for credentials put them in the proxy URL ("http://user:pass@host:port").</summary>
    public ICredentials? Credentials { get; set; }

    /// <summary>Whether any proxy is configured.</summary>
    public bool IsConfigured => _http != null || _https != null;

    /// <summary>The proxy from this process's environment; null when none is set.</summary>
    public static EnvironmentProxy? FromEnvironment() => From(Environment.GetEnvironmentVariable);

    /// <summary>The proxy from a set of variables (tests pass their own); null when none is set.</summary>
    public static EnvironmentProxy? From(Func<string, string?> variable)
    {
        string? Read(string name) => NonEmpty(variable(name.ToLowerInvariant())) ?? NonEmpty(variable(name));
        Uri? http = ParseProxy(Read("HTTP_PROXY"));
        Uri? https = ParseProxy(Read("HTTPS_PROXY"));
        if (http == null && https == null)
        {
            return null;
        }

        return new EnvironmentProxy(http, https, Read("NO_PROXY")?.Split(','));
    }

    public Uri? GetProxy(Uri destination)
    {
        if (IsBypassed(destination))
        {
            return null;
        }

        return destination.Scheme == Uri.UriSchemeHttps ? _https : _http;
    }

    public bool IsBypassed(Uri host)
    {
        if (host.IsLoopback)
        {
            return true;
        }

        string name = host.IdnHost.ToLowerInvariant().Trim('[', ']');
        foreach (string entry in _bypass)
        {
            if (entry == "*")
            {
                return true;
            }

            string pattern = entry;
            int colon = pattern.LastIndexOf(':');
            if (colon > 0 && !pattern.Contains(']', StringComparison.Ordinal) && pattern.Count(c => c == ':') == 1)
            {
                if (pattern[(colon + 1)..] != host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture))
                {
                    continue;
                }

                pattern = pattern[..colon];
            }

            pattern = pattern.TrimStart('*').TrimStart('.').Trim('[', ']');
            if (name == pattern || name.EndsWith("." + pattern, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static Uri? ParseProxy(string? value)
    {
        if (value == null)
        {
            return null;
        }

        string text = value.Contains("://", StringComparison.Ordinal) ? value : "http://" + value;
        return Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && uri.Scheme is "http" or "https" ? uri : null;
    }
}
