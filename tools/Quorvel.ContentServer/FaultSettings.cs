namespace Quorvel.ContentServer;

/// <summary>
/// Ways the server can misbehave, for tests of the download pipeline. Several may be set; a request
/// that matches gets the first of: 500, stall, 200 to a Range request, dropped connection. Safe to
/// change from any thread while the server runs.
/// </summary>
public sealed class FaultSettings
{
    private readonly object _gate = new();
    private int _remaining = -1;

    /// <summary>Answer 500 to every matching file request.</summary>
    public bool Fail500 { get; set; }

    /// <summary>Send the headers, then hold the body back for this many seconds (0 = off).</summary>
    public int StallSeconds { get; set; }

    /// <summary>Answer a Range request with 200 and the whole file.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Abort the connection after this many body bytes (-1 = off).</summary>
    public long DropAfterBytes { get; set; } = -1;

    /// <summary>Only request paths starting with this prefix are faulted (null = all).</summary>
    public string? PathPrefix { get; set; }

    /// <summary>How many more matching requests get the fault; -1 means every one.</summary>
    public int Remaining
    {
        get
        {
            lock (_gate)
            {
                return _remaining;
            }
        }

        set
        {
            lock (_gate)
            {
                _remaining = value;
            }
        }
    }

    /// <summary>Whether any fault is set.</summary>
    public bool Any => Fail500 || StallSeconds > 0 || IgnoreRange || DropAfterBytes >= 0;

    /// <summary>Turns every fault off.</summary>
    public void Clear()
    {
        Fail500 = false;
        StallSeconds = 0;
        IgnoreRange = false;
        DropAfterBytes = -1;
        PathPrefix = null;
        Remaining = -1;
    }

    /// <summary>Decides whether this request is faulted, counting it down when it is.</summary>
    internal bool Claim(string path)
    {
        if (!Any || (PathPrefix != null && !path.StartsWith(PathPrefix, StringComparison.Ordinal)))
        {
            return false;
        }

        lock (_gate)
        {
            if (_remaining == 0)
            {
                return false;
            }

            if (_remaining > 0)
            {
                _remaining--;
            }

            return true;
        }
    }
}
