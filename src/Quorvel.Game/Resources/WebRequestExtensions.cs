using Quorvel.Engine.Net;

namespace Quorvel.Game.Resources;

/// <summary>How the pipeline reads a finished engine request.</summary>
internal static class WebRequestExtensions
{
    /// <summary>
    /// Anything but a success counts as failed: HTTP and network errors, and a download handler that
    /// refused or could not process the body.
    /// </summary>
    public static bool Failed(this WebRequest request) => request.IsDone && request.Result != WebRequestResult.Success;

    /// <summary>The body's text; null for downloads, whose bytes go to a file.</summary>
    public static string? Text(this WebRequest request) => request.DownloadHandler.Text;

    /// <summary>The body's bytes (a finished download's file, read when first asked).</summary>
    public static byte[]? Bytes(this WebRequest request) => request.DownloadHandler.Data;
}
