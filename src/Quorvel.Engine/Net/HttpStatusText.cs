namespace Quorvel.Engine.Net;

/// <summary>Status lines for error texts, such as "HTTP/1.1 416 Range Not Satisfiable".</summary>
internal static class HttpStatusText
{
    /// <summary>
    /// The status line of a response. HTTP/2 and later carry no reason phrase, and some servers
    /// send none; the standard phrase stands in so the text reads the same whatever the transport.
    /// </summary>
    public static string StatusLine(Version version, int code, string? reason) =>
        $"HTTP/{version.Major}.{version.Minor} {code} {(string.IsNullOrWhiteSpace(reason) ? StandardPhrase(code) : reason.Trim())}".TrimEnd();

    public static string StandardPhrase(int code) => code switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        410 => "Gone",
        416 => "Range Not Satisfiable",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "",
    };
}
