using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// Plays a headless host's mixer the way a sound card does, in simulated time: a thread of its own
/// pulls fixed blocks (say 441 or 1024 frames) whenever the device's buffer runs below its size, the
/// device plays at its own rate however long the host's frames are, and the main thread never waits
/// for the mix. The host's frames only move the device's clock forward. What the device renders
/// goes to <see cref="Rendered"/>, on the device thread, with the output frame it begins at.
/// </summary>
/// <remarks>
/// The device reports its buffer as the mixer's output latency. Nothing here sleeps: time is the
/// host's frame time, so a test of many minutes of music runs as fast as the machine mixes.
/// </remarks>
public sealed class SimulatedAudioDevice : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly AudioMixer _mixer;
    private readonly float[] _block;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _wake = new(0);
    private double _played;
    private long _target;
    private long _rendered;
    private volatile bool _stopping;
    private Exception? _fault;

    /// <param name="host">The host whose frames move the device's clock.</param>
    /// <param name="blockFrames">Frames the device pulls at once.</param>
    /// <param name="bufferFrames">Frames the device keeps queued ahead of what it plays: its latency.</param>
    public SimulatedAudioDevice(HeadlessHost host, int blockFrames, int bufferFrames)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockFrames);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferFrames, blockFrames);
        _host = host;
        _mixer = host.Engine.Audio;
        BlockFrames = blockFrames;
        BufferFrames = bufferFrames;
        _block = new float[blockFrames * AudioMixer.OutputChannels];
        _mixer.OutputLatencyFrames = bufferFrames;
        _thread = new Thread(Run) { IsBackground = true, Name = "Simulated audio device" };
        _thread.Start();
        host.FrameCompleted += Advance;
        Advance(0);
    }

    public int BlockFrames { get; }

    public int BufferFrames { get; }

    /// <summary>Output frames rendered so far (read on the device thread's own time).</summary>
    public long RenderedFrames => Interlocked.Read(ref _rendered);

    /// <summary>Called on the device thread with the output frame a block begins at and its samples (interleaved stereo).</summary>
    public event Action<long, ReadOnlySpan<float>>? Rendered;

    /// <summary>Waits until the device has rendered everything its clock asks for so far; rethrows a fault of its thread.</summary>
    public void WaitIdle()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (RenderedFrames < Volatile.Read(ref _target) && _fault == null)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The simulated audio device did not catch up within 30 s.");
            }

            Thread.Yield();
        }

        if (_fault != null)
        {
            throw new InvalidOperationException("The simulated audio device's thread failed.", _fault);
        }
    }

    public void Dispose()
    {
        _host.FrameCompleted -= Advance;
        _stopping = true;
        _wake.Release();
        _thread.Join(TimeSpan.FromSeconds(30));
        _mixer.OutputLatencyFrames = 0;
        _wake.Dispose();
    }

    private void Advance(double seconds)
    {
        _played += seconds * _mixer.SampleRate;
        long played = (long)_played;
        // The device asks for a block whenever less than its buffer is queued beyond what it plays.
        long queued = RenderedFrames;
        long target = queued;
        while (target - played < BufferFrames)
        {
            target += BlockFrames;
        }

        // A real device never runs dry; the host's frame waits only for what is being played now.
        Volatile.Write(ref _target, target);
        _wake.Release();
        SpinWait spin = default;
        while (RenderedFrames < played && _fault == null)
        {
            spin.SpinOnce();
        }
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                _wake.Wait();
                if (_stopping)
                {
                    return;
                }

                while (_rendered < Volatile.Read(ref _target))
                {
                    _mixer.Render(_block);
                    Rendered?.Invoke(_rendered, _block);
                    Interlocked.Add(ref _rendered, BlockFrames);
                }
            }
        }
        catch (Exception e)
        {
            _fault = e;
        }
    }
}
