namespace Quorvel.Engine.Audio;

/// <summary>
/// Mixes voices into interleaved stereo float output. The main thread changes voices through
/// <see cref="AudioVoice"/>; the changes of one frame are collected and handed over as one batch at
/// <see cref="EndFrame"/>, and the render thread applies each batch whole before the first sample of
/// a <see cref="Render"/> call. Changes made in the same frame therefore take effect on the same
/// output sample, which keeps loops restarted together aligned to the sample.
/// </summary>
/// <remarks>
/// Threads: every member except <see cref="Render"/> belongs to the main thread. <see cref="Render"/>
/// is called by one thread at a time (the device callback, or the headless host once per frame); it
/// never locks or allocates. Positions read on the main thread come from a snapshot taken once per
/// frame, so every read within a frame agrees, overlaid with the frame's own changes.
/// </remarks>
public sealed partial class AudioMixer : IDisposable
{
    /// <summary>Output channels: interleaved left, right.</summary>
    public const int OutputChannels = 2;

    /// <summary>Default voice capacity: far above the eight loops of a stage plus a few effects.</summary>
    public const int DefaultMaxVoices = 128;

    // 32 pending batches is about half a second of 60 fps frames; past that the render side is
    // stalled and the open batch simply keeps collecting (it is still applied whole).
    private const int PendingBatchCapacity = 32;

    // A batch that nothing consumes (no device, or a headless host that renders nothing) is compacted
    // once it holds this many commands, and again each time it has doubled since.
    private const int CompactFromCommands = 1024;

    private readonly MainVoice[] _main;
    private readonly Stack<int> _freeVoices = new();
    private readonly SpscRing<AudioCommandBatch> _pending = new(PendingBatchCapacity);
    private readonly SpscRing<AudioCommandBatch> _returned = new(PendingBatchCapacity * 2);
    private AudioCommandBatch _open = new();
    private readonly AudioCommandBatch.VoiceMarks[] _compactMarks;
    private int _compactAt = CompactFromCommands;
    private long _openSequence = 1;
    private long _frameIndex;
    private long _snapshotFrame = -1;
    private long _outputLatencyFrames;
    private bool _disposed;

    /// <summary>Creates a mixer rendering at <paramref name="sampleRate"/> Hz.</summary>
    public AudioMixer(int sampleRate = 48000, int maxVoices = DefaultMaxVoices)
    {
        if (sampleRate < 8000 || sampleRate > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The mixer's sample rate must be between 8000 and 384000 Hz.");
        }

        if (maxVoices < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVoices), maxVoices, "The mixer needs at least one voice.");
        }

        SampleRate = sampleRate;
        MaxVoices = maxVoices;
        _main = new MainVoice[maxVoices];
        for (int i = maxVoices - 1; i >= 0; i--)
        {
            _freeVoices.Push(i);
        }

        _compactMarks = new AudioCommandBatch.VoiceMarks[maxVoices];
        _voices = new RenderVoice[maxVoices];
        _limiter = new MasterLimiter(sampleRate);
        for (int i = 0; i < _snapshots.Length; i++)
        {
            _snapshots[i] = new VoiceSnapshot(maxVoices);
        }
    }

    /// <summary>Output sample rate, in Hz.</summary>
    public int SampleRate { get; }

    /// <summary>Most voices that can exist at once.</summary>
    public int MaxVoices { get; }

    /// <summary>Voices currently created.</summary>
    public int VoiceCount => MaxVoices - _freeVoices.Count;

    /// <summary>Frames by which the master limiter's look-ahead delays the output.</summary>
    public int LatencyFrames => _limiter.LatencyFrames;

    /// <summary>
    /// Output frames rendered so far (handed to the device), as last seen by the main thread: the
    /// mixer's clock, on which <see cref="AudioVoice.PlayAt"/> schedules. The same value all frame long.
    /// </summary>
    public long RenderedFrames
    {
        get => FrameSnapshot().RenderedFrames;
    }

    /// <summary>
    /// Frames between a sample leaving <see cref="Render"/> and its being heard, as the output device
    /// reports it (its buffer, plus the limiter's look-ahead where the host counts it). 0 without a
    /// device. Set by the host; anything that shows what is heard subtracts it from <see cref="RenderedFrames"/>.
    /// </summary>
    public long OutputLatencyFrames
    {
        get => Volatile.Read(ref _outputLatencyFrames);
        set => Volatile.Write(ref _outputLatencyFrames, Math.Max(0, value));
    }

    /// <summary>The output frame being heard now: <see cref="RenderedFrames"/> less <see cref="OutputLatencyFrames"/>.</summary>
    public long HeardFrames => RenderedFrames - OutputLatencyFrames;

    /// <summary>
    /// The number of the last batch of changes handed to the render thread (<see cref="EndFrame"/>
    /// hands one per frame, counted from 1; 0 before the first).
    /// </summary>
    public long HandedOverBatch => _openSequence - 1;

    /// <summary>
    /// The last batch the render thread has applied, as of this frame. Once it reaches a batch that
    /// released voices or changed their clips, the render thread holds none of the old clips.
    /// </summary>
    public long AppliedBatch => FrameSnapshot().AppliedSequence;

    /// <summary>Creates a silent, stopped voice.</summary>
    /// <exception cref="InvalidOperationException">All <see cref="MaxVoices"/> voices are in use.</exception>
    public AudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_freeVoices.TryPop(out int index))
        {
            throw new InvalidOperationException($"All {MaxVoices} voices of the mixer are in use.");
        }

        _main[index] = new MainVoice { InUse = true, Volume = 1f, Generation = _main[index].Generation + 1, StateSequence = _openSequence };
        Enqueue(new AudioCommand { Kind = AudioCommandKind.Acquire, Voice = index });
        return new AudioVoice(this, index, _main[index].Generation);
    }

    /// <summary>
    /// Hands the changes of this frame to the render thread as one batch and starts the next frame.
    /// The engine calls it at the end of every frame.
    /// </summary>
    public void EndFrame()
    {
        if (_disposed)
        {
            return;
        }

        _frameIndex++;
        if (_open.Count == 0)
        {
            return;
        }

        _open.Sequence = _openSequence;
        if (!_pending.TryEnqueue(_open))
        {
            // The render side is not consuming (device not started or stalled): keep collecting into
            // the same batch, which will still be applied whole. Without the dead commands: otherwise
            // a mixer that nothing renders keeps every frame's changes and every clip they name.
            if (_open.Count >= _compactAt)
            {
                _open.Compact(_compactMarks);
                _compactAt = Math.Max(CompactFromCommands, _open.Count * 2);
            }

            return;
        }

        _compactAt = CompactFromCommands;
        _openSequence++;
        if (_returned.TryDequeue(out AudioCommandBatch? reused))
        {
            reused!.Reset();
            _open = reused;
        }
        else
        {
            _open = new AudioCommandBatch();
        }
    }

    /// <summary>Stops every voice and makes <see cref="Render"/> produce silence from now on.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Volatile.Write(ref _renderDisposed, true);
    }

    internal bool IsCurrent(int index, int generation) => !_disposed && _main[index].InUse && _main[index].Generation == generation;

    internal void Release(int index)
    {
        _main[index] = new MainVoice { Generation = _main[index].Generation };
        _freeVoices.Push(index);
        Enqueue(new AudioCommand { Kind = AudioCommandKind.Release, Voice = index });
    }

    internal AudioClip? GetClip(int index) => _main[index].Clip;

    internal void SetClip(int index, AudioClip? clip)
    {
        ref MainVoice v = ref _main[index];
        v.Clip = clip;
        v.Playing = false;
        v.Position = 0;
        v.StateSequence = _openSequence;
        Enqueue(new AudioCommand { Kind = AudioCommandKind.SetClip, Voice = index, Clip = clip });
    }

    internal void Play(int index)
    {
        ref MainVoice v = ref _main[index];
        if (v.Clip == null || v.Clip.Samples == 0)
        {
            return;
        }

        long position = ReadPosition(index);
        v.Position = position >= v.Clip.Samples ? 0 : position;
        v.Playing = true;
        v.StateSequence = _openSequence;
        Enqueue(new AudioCommand { Kind = AudioCommandKind.Play, Voice = index });
    }

    internal void PlayAt(int index, long outputFrame, long clipFrame, float volume)
    {
        ref MainVoice v = ref _main[index];
        if (v.Clip == null || v.Clip.Samples == 0)
        {
            return;
        }

        if (clipFrame < 0 || clipFrame >= v.Clip.Samples)
        {
            throw new ArgumentOutOfRangeException(nameof(clipFrame), clipFrame, $"Start position is outside clip \"{v.Clip.Name}\" (0..{v.Clip.Samples - 1} frames).");
        }

        if (!float.IsNaN(volume))
        {
            v.Volume = Math.Clamp(volume, 0f, 1f);
        }

        // A start due now reads as started at once, like Play; a later one shows once rendering
        // passes its output frame, and until then reads give the state as it stands.
        if (outputFrame <= RenderedFrames)
        {
            v.Position = clipFrame;
            v.Playing = true;
        }
        else
        {
            v.Position = ReadPosition(index);
            v.Playing = ReadPlaying(index);
        }

        v.StateSequence = _openSequence;
        Enqueue(new AudioCommand { Kind = AudioCommandKind.PlayAt, Voice = index, At = outputFrame, Frame = clipFrame, Value = volume });
    }

    internal void Pause(int index)
    {
        ref MainVoice v = ref _main[index];
        v.Position = ReadPosition(index);
        v.Playing = false;
        v.StateSequence = _openSequence;
        Enqueue(new AudioCommand { Kind = AudioCommandKind.Pause, Voice = index });
    }

    internal void Stop(int index)
    {
        ref MainVoice v = ref _main[index];
        v.Position = 0;
        v.Playing = false;
        v.StateSequence = _openSequence;
        Enqueue(new AudioCommand { Kind = AudioCommandKind.Stop, Voice = index });
    }

    internal void Seek(int index, long frame)
    {
        ref MainVoice v = ref _main[index];
        if (v.Clip == null)
        {
            return;
        }

        if (frame < 0 || frame > v.Clip.Samples)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), frame, $"Position is outside clip \"{v.Clip.Name}\" (0..{v.Clip.Samples} frames).");
        }

        v.Playing = ReadPlaying(index);
        v.Position = frame;
        v.StateSequence = _openSequence;
        Enqueue(new AudioCommand { Kind = AudioCommandKind.Seek, Voice = index, Frame = frame });
    }

    internal float GetVolume(int index) => _main[index].Volume;

    internal void SetVolume(int index, float volume)
    {
        if (float.IsNaN(volume))
        {
            throw new ArgumentOutOfRangeException(nameof(volume), volume, "Volume must be a number.");
        }

        volume = Math.Clamp(volume, 0f, 1f);
        if (_main[index].Volume == volume)
        {
            return;
        }

        _main[index].Volume = volume;
        Enqueue(new AudioCommand { Kind = AudioCommandKind.SetVolume, Voice = index, Value = volume });
    }

    internal bool GetLoop(int index) => _main[index].Loop;

    internal void SetLoop(int index, bool loop)
    {
        if (_main[index].Loop == loop)
        {
            return;
        }

        _main[index].Loop = loop;
        Enqueue(new AudioCommand { Kind = AudioCommandKind.SetLoop, Voice = index, Flag = loop });
    }

    /// <summary>Position in clip frames as the main thread sees it this frame.</summary>
    internal long ReadPosition(int index)
    {
        ref MainVoice v = ref _main[index];
        VoiceSnapshot s = FrameSnapshot();
        return s.AppliedSequence >= v.StateSequence ? s.Positions[index] : v.Position;
    }

    internal bool ReadPlaying(int index)
    {
        ref MainVoice v = ref _main[index];
        VoiceSnapshot s = FrameSnapshot();
        return s.AppliedSequence >= v.StateSequence ? s.Playing[index] : v.Playing;
    }

    private void Enqueue(in AudioCommand command)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _open.Add(command);
    }

    private VoiceSnapshot FrameSnapshot()
    {
        if (_snapshotFrame != _frameIndex)
        {
            _snapshotFrame = _frameIndex;
            RefreshSnapshot();
        }

        return _snapshots[_frontIndex];
    }

    /// <summary>What the main thread believes about a voice until the render thread has caught up.</summary>
    private struct MainVoice
    {
        public bool InUse;
        public int Generation;
        public AudioClip? Clip;
        public bool Playing;
        public bool Loop;
        public float Volume;
        public long Position;

        /// <summary>Batch that carries the last change of position or play state.</summary>
        public long StateSequence;
    }
}
