using System.Globalization;
using System.Security.Cryptography;
using Quorvel.Engine;
using Quorvel.Engine.Net;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>
/// Streams a download's body into "path.temp" beside its final cache path, resuming a partial file
/// with a Range request, and moves it into place when the body is complete. The engine calls it on
/// the main thread, one chunk at a time, so memory stays at one chunk whatever the file's size.
/// </summary>
public sealed class DownloadTaskHandler : DownloadHandler
{
    // The speed figure covers windows of at least one second of engine time.
    private const float SpeedWindowSeconds = 1.0f;

    private byte[]? _data;

    public DownloadTaskHandler(string path, WebRequest request)
    {
        mPath = path;
        string temp = TempPath;
        QuorvelFileUtility.CheckFileAndCreateDirWhenNeeded(temp);

        // Opened at its end rather than in append mode, so a server that ignores the range can have
        // the partial file truncated.
        mFileStream = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
        mFileStream.Seek(0, SeekOrigin.End);
        www = request;
        mLocalFileSize = (ulong)mFileStream.Length;
        CurFileSize = mLocalFileSize;
        www.SetRequestHeader("Range", "bytes=" + mLocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        www.DisposeDownloadHandlerOnDispose = true;
    }

    ~DownloadTaskHandler() => Dispose(false);

    /// <summary>Raised when the response's length is known.</summary>
    public event Action? StartDownloadEvent;

    /// <summary>Final path of the file.</summary>
    public string mPath { get; }

    /// <summary>The partial file the body is appended to.</summary>
    public string TempPath => mPath + ".temp";

    public FileStream? mFileStream { get; private set; }

    public WebRequest www { get; }

    /// <summary>Bytes already on disk when this attempt started (0 after a server ignored the range).</summary>
    public ulong mLocalFileSize { get; private set; }

    /// <summary><see cref="mLocalFileSize"/> plus the response's length; 0 until the length is known.</summary>
    public ulong TotalFileSize { get; private set; }

    /// <summary>Bytes on disk so far.</summary>
    public ulong CurFileSize { get; private set; }

    public float LastTime { get; private set; }

    public float LastDataSize { get; private set; }

    /// <summary>Bytes per second over the last completed window.</summary>
    public float DownloadSpeed { get; private set; }

    /// <summary>Base64 SHA-1 of the finished file, computed from disk when it was moved into place.</summary>
    public string? FileHash { get; private set; }

    /// <summary>Length of the finished file; 0 until it is in place.</summary>
    public long FinishedLength { get; private set; }

    /// <summary>Kilobytes per second, truncated to two decimals.</summary>
    public float Speed => MathF.Truncate(DownloadSpeed / 1024f * 100f) / 100f;

    public ulong FileSize => TotalFileSize;

    public float DownloadProgress => GetProgress();

    /// <inheritdoc/>
    protected override float GetProgress() => TotalFileSize == 0 ? 0f : (float)((double)CurFileSize / TotalFileSize);

    /// <summary>The finished file's bytes, read from disk when first asked; empty before completion.</summary>
    protected override byte[] GetData() =>
        _data ??= FinishedLength > 0 ? QuorvelFileUtility.LoadFile(mPath, true) ?? [] : [];

    /// <summary>A download's text is not kept; callers read the bytes.</summary>
    protected override string? GetText() => null;

    /// <inheritdoc/>
    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        string? header = www.GetResponseHeader("Content-Length");
        if (!string.IsNullOrEmpty(header) && ulong.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed))
        {
            contentLength = parsed;
        }

        if (mLocalFileSize > 0 && www.ResponseCode == 200 && mFileStream != null)
        {
            // The server sent the whole file instead of the asked range: appending it would corrupt
            // the partial file, so it starts again from byte 0.
            GameLog.Warn($"(Down) {www.Url} answered a resume from byte {mLocalFileSize} with the whole file; the partial file is discarded.");
            mFileStream.SetLength(0);
            mFileStream.Seek(0, SeekOrigin.Begin);
            mLocalFileSize = 0;
            CurFileSize = 0;
        }

        TotalFileSize = mLocalFileSize + contentLength;
        LastTime = CurrentTime();
        LastDataSize = CurFileSize;
        StartDownloadEvent?.Invoke();
    }

    /// <summary>Appends one chunk; false stops the transfer (error responses, a cleaned handler).</summary>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength == 0 || www.ResponseCode >= 400 || mFileStream == null)
        {
            return false;
        }

        mFileStream.Write(data, 0, dataLength);
        CurFileSize += (ulong)dataLength;
        float now = CurrentTime();
        if (now - LastTime >= SpeedWindowSeconds)
        {
            DownloadSpeed = (CurFileSize - LastDataSize) / (now - LastTime);
            LastTime = now;
            LastDataSize = CurFileSize;
        }

        return true;
    }

    /// <summary>The body is complete: close the partial file and move it into place.</summary>
    protected override void CompleteContent()
    {
        Clean();
        SaveTemp();
    }

    /// <summary>Closes the partial file; it stays on disk for a later resume.</summary>
    public void Clean()
    {
        DownloadSpeed = 0;
        if (mFileStream != null)
        {
            mFileStream.Dispose();
            mFileStream = null;
        }
    }

    /// <summary>Closes and deletes the partial file, so the next attempt starts from byte 0.</summary>
    public void CleanTemp()
    {
        Clean();
        if (File.Exists(TempPath))
        {
            File.Delete(TempPath);
        }
    }

    /// <summary>Moves the partial file over the final path; nothing happens when there is none.</summary>
    public void SaveTemp()
    {
        if (!File.Exists(TempPath))
        {
            return;
        }

        if (File.Exists(mPath))
        {
            File.Delete(mPath);
        }

        QuorvelFileUtility.SafeRenameFile(TempPath, mPath);
        using (var file = new FileStream(mPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0))
        {
            // Hashing from disk keeps memory flat for large files; the bytes are read only if asked.
            FinishedLength = file.Length;
            FileHash = Convert.ToBase64String(SHA1.HashData(file));
        }

        _data = null;
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing) => Clean();

    private static float CurrentTime() => GameEngine.CurrentOrNull?.Time.UnscaledTime ?? 0f;
}
