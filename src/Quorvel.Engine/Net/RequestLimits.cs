namespace Quorvel.Engine.Net;

/// <summary>
/// How long a web request may wait and how much it may receive. Every request has limits (its
/// client's <see cref="WebClient.Limits"/> unless it sets its own), so no server can hold a request,
/// or the memory it fills, without end: one that never answers, drips, or sends an endless body
/// fails with a clear error instead.
/// </summary>
public sealed record RequestLimits
{
    /// <summary>Redirects followed at most; a longer chain (a loop) fails. Only http and https are followed.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// Time to open the connection. Shared by every request of the process's client, so it is the
    /// default's value; a request's <see cref="ResponseStartTimeout"/> bounds connecting too.
    /// </summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Limits for ordinary requests: a 10 s answer and stall allowance lets a slow mobile-grade link
    /// through, and 512 MiB is far above the largest packaged file while keeping a runaway body
    /// from taking the machine's memory.
    /// </summary>
    public static RequestLimits Default { get; } = new();

    /// <summary>Longest wait from sending to the status line and headers (connecting included).</summary>
    public TimeSpan ResponseStartTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for the next bytes while the body flows.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The most body bytes taken whatever the server declares or sends.</summary>
    public long MaxBodyBytes { get; init; } = 512L << 20;
}
