namespace Quorvel.Tests.Shared;

/// <summary>
/// One window test at a time on the machine: test assemblies run in parallel, and two windows on
/// one virtual screen would catch each other's clicks and screenshots, and one null sink would
/// record both programs' sound. Held from a window's opening to its closing.
/// </summary>
internal sealed class WindowTestLock : IDisposable
{
    private static readonly string s_path = Path.Combine(Path.GetTempPath(), "quorvel-window-tests.lock");
    private FileStream? _file;

    private WindowTestLock(FileStream file) => _file = file;

    /// <summary>Waits until no other window test holds the lock (at most <paramref name="timeout"/>).</summary>
    public static WindowTestLock Acquire(TimeSpan timeout)
    {
        DateTime deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                // FileShare.None gives an exclusive hold for as long as the stream is open; a test
                // process that dies lets go with it.
                return new WindowTestLock(new FileStream(s_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(200);
            }
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
