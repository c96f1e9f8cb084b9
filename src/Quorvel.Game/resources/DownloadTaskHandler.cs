using System.Globalization;
using System.Security.Cryptography;
using Quorvel.Engine;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>
/// Streams a download's body into "path.temp" beside its final cache path, resuming a partial file
/// with a Range request, and moves it into place when the body is complete. The body callbacks come
/// from the request's worker thread while the main thread reads progress, so the stream and the
/// counters are guarded by one lock.
/// </summary>
public sealed class DownloadTaskHandler : IDisposable
{
    /// <summary>Chunk size the body is delivered in: one reused 200 KB buffer.</summary>
    public const int ReceiveBufferBytes = 204_800;

    // The speed figure covers windows of at least one second of engine time.
    private const float SpeedWindowSeconds = 1.0f;

    private readonly object _gate = new();
    private byte[]? _data;
    private ulong _totalFileSize;
    private ulong _curFileSize;

    public DownloadTaskHandler(string path, ResourceRequest request)
    {
        mPath = path;
        string temp = TempPath;
        QuorvelFileUtility.CheckFileAndCreateDirWhenNeeded(temp);
        // Opened at its end rather than in append mode, so a server that ignores the range can have it truncated.
        mFileStream = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
        mFileStream.Seek(0, SeekOrigin.End);
        www = request;
        mLocalFileSize = (ulong)mFileStream.Length;
        _curFileSize = mLocalFileSize;
        www.SetRequestHeader("Range", "bytes=" + mLocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        www.chunkedTransfer = true;
        www.disposeDownloadHandlerOnDispose = true;
    }

    ~DownloadTaskHandler() => Clean();

    /// <summary>Raised when the response's length is known (on the request's worker thread).</summary>
    public event Action? StartDownloadEvent;

    /// <summary>Final path of the file.</summary>
    public string mPath { get; }

    /// <summary>The partial file the body is appended to.</summary>
    public string TempPath => mPath + ".temp";

    public FileStream? mFileStream { get; private set; }

    public ResourceRequest www { get; }

    /// <summary>Bytes already on disk when this attempt started (0 after a server ignored the range).</summary>
    public ulong mLocalFileSize { get; private set; }

    public ulong TotalFileSize
    {
        get
        {
            lock (_gate)
            {
                return _totalFileSize;
            }
        }
    }

    public ulong CurFileSize
    {
        get
        {
            lock (_gate)
            {
                return _curFileSize;
            }
        }
    }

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

    /// <summary>The finished file's bytes, read from disk when first asked; empty before completion.</summary>
    public byte[] GetData()
    {
        lock (_gate)
        {
            if (_data == null)
            {
                _data = FinishedLength > 0 ? QuorvelFileUtility.LoadFile(mPath, true) ?? [] : [];
            }

            return _data;
        }
    }

    /// <summary>A download's text is not kept; callers read the bytes.</summary>
    public string? GetText() => null;

    public float GetProgress()
    {
        lock (_gate)
        {
            return _totalFileSize == 0 ? 0f : (float)((double)_curFileSize / _totalFileSize);
        }
    }

    /// <summary>Called once the response headers are in, before the first body chunk.</summary>
    public void ReceiveContentLengthHeader(ulong contentLength)
    {
        string? header = www.GetResponseHeader("Content-Length");
        if (!string.IsNullOrEmpty(header) && ulong.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed))
        {
            contentLength = parsed;
        }

        lock (_gate)
        {
            if (mLocalFileSize > 0 && www.responseCode == 200 && mFileStream != null)
            {
                // The server sent the whole file instead of the asked range: appending it would
                // corrupt the partial file, so it starts again from byte 0.
                GameLog.Warn($"(Down) {www.url} answered a resume from byte {mLocalFileSize} with the whole file; the partial file is discarded.");
                mFileStream.SetLength(0);
                mFileStream.Seek(0, SeekOrigin.Begin);
                mLocalFileSize = 0;
                _curFileSize = 0;
            }

            _totalFileSize = mLocalFileSize + contentLength;
            LastTime = CurrentTime();
            LastDataSize = _curFileSize;
        }

        StartDownloadEvent?.Invoke();
    }

    /// <summary>Appends one chunk; false stops the transfer (error responses, a cleaned handler).</summary>
    public bool ReceiveData(byte[]? data, int dataLength)
    {
        if (data == null || dataLength == 0 || www.responseCode >= 400)
        {
            return false;
        }

        lock (_gate)
        {
            if (mFileStream == null)
            {
                return false;
            }

            mFileStream.Write(data, 0, dataLength);
            _curFileSize += (ulong)dataLength;
            float now = CurrentTime();
            if (now - LastTime >= SpeedWindowSeconds)
            {
                DownloadSpeed = (_curFileSize - LastDataSize) / (now - LastTime);
                LastTime = now;
                LastDataSize = _curFileSize;
            }
        }

        return true;
    }

    /// <summary>The body is complete: close the partial file and move it into place.</summary>
    public void CompleteContent()
    {
        lock (_gate)
        {
            if (mFileStream == null)
            {
                // Aborted (or cleaned) before the body ended: a later attempt owns the partial file.
                return;
            }
        }

        Clean();
        SaveTemp();
    }

    /// <summary>Closes the partial file; it stays on disk for a later resume.</summary>
    public void Clean()
    {
        lock (_gate)
        {
            DownloadSpeed = 0;
            if (mFileStream != null)
            {
                mFileStream.Dispose();
                mFileStream = null;
            }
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
            FinishedLength = file.Length;
            FileHash = Convert.ToBase64String(SHA1.HashData(file));
        }

        lock (_gate)
        {
            _data = null;
        }
    }

    public void Dispose()
    {
        Clean();
        GC.SuppressFinalize(this);
    }

    private static float CurrentTime() => GameEngine.CurrentOrNull?.Time.UnscaledTime ?? 0f;
}
