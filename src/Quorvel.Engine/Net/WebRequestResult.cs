namespace Quorvel.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress,

    /// <summary>A 2xx response (or a local file) whose body was received and accepted whole.</summary>
    Success,

    /// <summary>
    /// No complete response: the host could not be reached, the connection dropped, the time limit
    /// passed, the request was aborted, or a local file could not be read.
    /// </summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; the error text is its status line.</summary>
    ProtocolError,

    /// <summary>The response arrived but the download handler refused or could not process it.</summary>
    DataProcessingError,
}
