using System.Text;

namespace Quorvel.Engine.Net;

/// <summary>
/// Receives the body of one <see cref="WebRequest"/>. Derive from it to decide what becomes of
/// the bytes (kept in memory, written to a file, decoded into a clip or a texture).
/// </summary>
/// <remarks>
/// <para>Contract. All callbacks run on the engine's main thread, inside a frame, in this order:</para>
/// <list type="number">
/// <item><see cref="ReceiveContentLengthHeader"/> once, when the response declares its length
/// (not called for a body of unknown length). The response code and headers are already readable on
/// <see cref="Request"/>.</item>
/// <item><see cref="ReceiveData"/> for each chunk, in order, for error responses too (a handler
/// that does not want an error body returns false). The array is reused as soon as the call
/// returns: copy what you keep. Returning false stops the body; the request then ends with a
/// <see cref="WebRequestResult.DataProcessingError"/>, or keeps its HTTP error when the status was
/// 400 or above.</item>
/// <item><see cref="CompleteContent"/> once, only when a success response's body arrived whole and
/// was accepted; never after an error, a drop, a time-out or an abort.</item>
/// <item><see cref="ProcessContentAsync"/> right after, on the main thread, for slow work such as
/// decoding: run that work on a worker (<c>await Task.Run(…)</c>) and return the task. The request
/// is done only when the task has finished; a fault ends it with a
/// <see cref="WebRequestResult.DataProcessingError"/> carrying the exception's message.</item>
/// </list>
/// <para>A handler belongs to one request. It is disposed with the request unless
/// <see cref="WebRequest.DisposeDownloadHandlerOnDispose"/> is turned off.</para>
/// </remarks>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The request this handler receives for; set when it is installed.</summary>
    public WebRequest? Request { get; internal set; }

    /// <summary>Whether the request has finished (in any way).</summary>
    public bool IsDone => Request?.IsDone ?? false;

    /// <summary>The received content as bytes (see <see cref="GetData"/>).</summary>
    public byte[]? Data => GetData();

    /// <summary>The received content as text (see <see cref="GetText"/>).</summary>
    public string? Text => GetText();

    /// <summary>Releases what the handler holds (open files, buffers).</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Called once with the body's declared length in bytes.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>Called with each chunk: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>. False stops the body.</summary>
    protected abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>Called once when a success response's body has arrived whole.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>Called on the main thread after <see cref="CompleteContent"/>; the request finishes when the returned task does.</summary>
    protected virtual Task ProcessContentAsync(CancellationToken cancellation) => Task.CompletedTask;

    /// <summary>
    /// The download's progress from 0 to 1 as the handler counts it, or a negative value (the
    /// default) to let the request count received bytes against the declared length.
    /// </summary>
    protected virtual float GetProgress() => -1f;

    /// <summary>The content as bytes; null when this handler keeps none.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>The content as text: by default <see cref="GetData"/> as UTF-8, without a byte-order mark.</summary>
    protected virtual string? GetText() => GetData() is byte[] bytes ? DecodeUtf8(bytes) : null;

    /// <summary>Releases resources; <paramref name="disposing"/> is false from a finaliser.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    // The request calls in through these, so that derived handlers in any assembly override plain
    // protected members.
    internal void CallReceiveContentLengthHeader(ulong contentLength) => ReceiveContentLengthHeader(contentLength);

    internal bool CallReceiveData(byte[] data, int dataLength) => ReceiveData(data, dataLength);

    internal void CallCompleteContent() => CompleteContent();

    internal Task CallProcessContentAsync(CancellationToken cancellation) => ProcessContentAsync(cancellation);

    internal float CallGetProgress() => GetProgress();

    /// <summary>UTF-8 text of <paramref name="bytes"/>, a leading byte-order mark dropped.</summary>
    protected static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return Encoding.UTF8.GetString(bytes.StartsWith(bom) ? bytes[3..] : bytes);
    }
}
