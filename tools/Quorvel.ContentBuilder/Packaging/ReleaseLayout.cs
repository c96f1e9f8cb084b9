using System.Text;

namespace Quorvel.ContentBuilder.Packaging;

/// <summary>
/// What an operator needs beside a release: which files change under a fixed name (edges must
/// revalidate them on every request, and a new release purges them) and a sample origin
/// configuration that says so in its headers.
/// </summary>
internal static class ReleaseLayout
{
    /// <summary>One fixed name per line, relative to the release root.</summary>
    public const string FixedNamesFile = "fixed-names.txt";

    public const string NginxSampleFile = "nginx.conf.sample";

    /// <summary>Marks the location blocks inside the sample, so tools can lift them into their own server block.</summary>
    public const string LocationsBegin = "# -- locations begin";

    public const string LocationsEnd = "# -- locations end";

    /// <summary>"no-cache": an edge may keep the file but asks the origin (a 304 when unchanged) before every use.</summary>
    public const string FixedNameCacheControl = "no-cache";

    /// <summary>Content-named files never change, so edges and players may keep them for a year without asking.</summary>
    public const string ContentNameCacheControl = "public, max-age=31536000, immutable";

    /// <summary>The location blocks: one exact match per fixed name, then everything else as immutable.</summary>
    public static string NginxLocations(IEnumerable<string> fixedNames)
    {
        var text = new StringBuilder();
        text.Append("    ").Append(LocationsBegin).Append('\n');
        foreach (string name in fixedNames)
        {
            text.Append("    location = /").Append(name).Append(" { add_header Cache-Control \"").Append(FixedNameCacheControl).Append("\" always; }\n");
        }

        text.Append("    location / { add_header Cache-Control \"").Append(ContentNameCacheControl).Append("\"; }\n");
        text.Append("    ").Append(LocationsEnd).Append('\n');
        return text.ToString();
    }

    public static string NginxSample(string version, IEnumerable<string> fixedNames) => $$"""
        # Origin for the Quorvel content release {{version}}, written by `Quorvel.ContentBuilder publish`.
        # Put it in /etc/nginx/conf.d/ (or include it from a server you have) and point root at the
        # release folder. The game needs GET, single byte ranges, ETag and Last-Modified (all nginx
        # defaults); text files are compressed for clients that ask for gzip.
        server {
            listen 80;
            root /srv/quorvel/release;
            etag on;
            gzip on;
            gzip_types text/plain application/json;
            types { text/plain txt; application/json json; image/png png; audio/ogg ogg mp3; }
            default_type application/octet-stream;

        {{NginxLocations(fixedNames)}}}

        """;
}
