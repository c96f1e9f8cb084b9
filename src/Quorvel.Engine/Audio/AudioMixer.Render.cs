using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvel.Engine.Audio;

public sealed partial class AudioMixer
{
    // Mixing runs in blocks of 512 frames (10.7 ms at 48 kHz): small enough to stay in cache,
    // large enough that per-block overhead vanishes.
    private const int BlockFrames = 512;

    // Volume changes of a sounding voice glide over 128 frames (2.7 ms at 48 kHz) so that a mute
    // does not click; starts and seeks stay sample-exact.
    private const int VolumeRampFrames = 128;

    private const int MaxTails = 32;

    private const int DirtyBit = 4;
    private const double FractionScale = 4294967296.0;

    // Folded into a voice's gain: a power of two, so sample × (gain / 32768) rounds exactly as the
    // float level sample / 32768 times the gain would.
    private const float PcmScale = 1f / AudioClip.FullScale;

    private readonly RenderVoice[] _voices;

    // Voices stopped, paused, released or given another clip while sounding play on here for one
    // volume ramp down to silence, so that leaving a stage or dropping a sound never cuts a wave
    // mid-swing (a click); the voice's own slot is free at once.
    private readonly RenderVoice[] _tails = new RenderVoice[MaxTails];
    private readonly MasterLimiter _limiter;
    private readonly float[] _mix = new float[BlockFrames * OutputChannels];
    private readonly VoiceSnapshot[] _snapshots = new VoiceSnapshot[3];
    private int _backIndex;
    private int _middleState = 1;
    private int _frontIndex = 2;
    private int _highestVoice = -1;
    private long _renderedFrames;
    private long _appliedSequence;
    private long _lateStarts;
    private bool _renderDisposed;

    /// <summary>
    /// Scheduled starts (<see cref="AudioVoice.PlayAt"/>) that reached the render thread after their
    /// output frame and so began further into their clips; a start asked for "now" counts too.
    /// </summary>
    public long LateStarts => Interlocked.Read(ref _lateStarts);

    /// <summary>
    /// Renders <paramref name="output"/>.Length / 2 interleaved stereo frames. Call from one thread at
    /// a time (the audio device's callback or the headless host); it neither locks nor allocates.
    /// </summary>
    public void Render(Span<float> output)
    {
        if ((output.Length & 1) != 0)
        {
            throw new ArgumentException("Output must hold whole stereo frames (an even number of floats).", nameof(output));
        }

        if (Volatile.Read(ref _renderDisposed))
        {
            output.Clear();
            return;
        }

        ApplyPendingBatches();
        int frames = output.Length / OutputChannels;
        for (int done = 0; done < frames;)
        {
            // A scheduled start splits the block, so it lands on its own output frame.
            int n = StartScheduledVoices(_renderedFrames + done, Math.Min(BlockFrames, frames - done));
            Span<float> mix = _mix.AsSpan(0, n * OutputChannels);
            mix.Clear();
            for (int i = 0; i <= _highestVoice; i++)
            {
                ref RenderVoice v = ref _voices[i];
                if (v.Playing)
                {
                    MixVoice(ref v, mix, n);
                    v.Heard = true;
                }
            }

            MixTails(mix, n);

            Span<float> block = output.Slice(done * OutputChannels, n * OutputChannels);
            _limiter.Process(mix, block);
            ApplyMasterGain(block);
            done += n;
        }

        _renderedFrames += frames;
        PublishSnapshot();
    }

    private void ApplyPendingBatches()
    {
        while (_pending.TryDequeue(out AudioCommandBatch? batch))
        {
            for (int i = 0; i < batch!.Count; i++)
            {
                Apply(in batch.Commands[i]);
            }

            _appliedSequence = batch.Sequence;
            // A full return ring only means the main thread makes a fresh batch later.
            _returned.TryEnqueue(batch);
        }
    }

    /// <summary>
    /// Starts every voice whose scheduled output frame has come (at or before <paramref name="at"/>)
    /// and returns how many of the next <paramref name="frames"/> frames can be mixed before the
    /// next scheduled start.
    /// </summary>
    private int StartScheduledVoices(long at, int frames)
    {
        for (int i = 0; i <= _highestVoice; i++)
        {
            ref RenderVoice v = ref _voices[i];
            if (!v.Scheduled)
            {
                continue;
            }

            if (v.ScheduledAt <= at)
            {
                StartScheduled(ref v, at - v.ScheduledAt);
            }
            else if (v.ScheduledAt < at + frames)
            {
                frames = (int)(v.ScheduledAt - at);
            }
        }

        return frames;
    }

    private void StartScheduled(ref RenderVoice v, long late)
    {
        v.Scheduled = false;
        if (late > 0)
        {
            Interlocked.Increment(ref _lateStarts);
        }

        if (v.Frames == 0)
        {
            return;
        }

        // A start that arrived after its frame begins as far into the clip as it is late.
        long position = v.ScheduledFrame + (long)(((ulong)late * v.Step) >> 32);
        if (position >= v.Frames)
        {
            if (!v.Loop)
            {
                v.Playing = false;
                v.Position = 0;
                v.Fraction = 0;
                return;
            }

            position %= v.Frames;
        }

        v.Position = position;
        v.Fraction = 0;
        if (!float.IsNaN(v.ScheduledVolume))
        {
            v.Volume = v.ScheduledVolume;
        }

        // Sample-exact: no fade smears the onset.
        v.Gain = v.Volume;
        v.RampLeft = 0;
        v.Heard &= v.Playing;
        v.Playing = true;
    }

    private void Apply(in AudioCommand c)
    {
        ref RenderVoice v = ref _voices[c.Voice];
        if (v.Playing && v.Heard && c.Kind is AudioCommandKind.Pause or AudioCommandKind.Stop or AudioCommandKind.SetClip or AudioCommandKind.Release)
        {
            FadeOut(in v);
        }

        if (c.Kind is AudioCommandKind.Play or AudioCommandKind.Pause or AudioCommandKind.Stop or AudioCommandKind.Seek or AudioCommandKind.SetClip)
        {
            // The latest word on a voice's playback wins over a start still waiting for its frame.
            v.Scheduled = false;
        }

        switch (c.Kind)
        {
            case AudioCommandKind.PlayAt:
                if (v.Frames > 0)
                {
                    v.Scheduled = true;
                    v.ScheduledAt = c.At;
                    v.ScheduledFrame = c.Frame;
                    v.ScheduledVolume = c.Value;
                }

                break;
            case AudioCommandKind.Acquire:
                v = new RenderVoice { Volume = 1f, Gain = 1f };
                _highestVoice = Math.Max(_highestVoice, c.Voice);
                break;
            case AudioCommandKind.Release:
                v = default;
                break;
            case AudioCommandKind.SetClip:
                v.Clip = c.Clip;
                v.Data = c.Clip?.RawData;
                v.Channels = c.Clip?.Channels ?? 0;
                v.Frames = c.Clip?.Samples ?? 0;
                v.Step = c.Clip == null ? 0 : (ulong)Math.Round(c.Clip.Frequency * FractionScale / SampleRate);
                v.Position = 0;
                v.Fraction = 0;
                v.Playing = false;
                v.Heard = false;
                break;
            case AudioCommandKind.Play:
                if (v.Frames > 0)
                {
                    if (v.Position >= v.Frames)
                    {
                        v.Position = 0;
                        v.Fraction = 0;
                    }

                    if (!v.Playing)
                    {
                        // A voice that was silent starts at its volume at once: no fade-in smears the onset.
                        v.Gain = v.Volume;
                        v.RampLeft = 0;
                        v.Heard = false;
                    }

                    v.Playing = true;
                }

                break;
            case AudioCommandKind.Pause:
                v.Playing = false;
                break;
            case AudioCommandKind.Stop:
                v.Playing = false;
                v.Position = 0;
                v.Fraction = 0;
                break;
            case AudioCommandKind.Seek:
                v.Position = c.Frame;
                v.Fraction = 0;
                break;
            case AudioCommandKind.SetVolume:
                v.Volume = c.Value;
                if (v.Playing)
                {
                    v.RampLeft = VolumeRampFrames;
                    v.GainStep = (v.Volume - v.Gain) / VolumeRampFrames;
                }
                else
                {
                    v.Gain = v.Volume;
                    v.RampLeft = 0;
                }

                break;
            case AudioCommandKind.SetLoop:
                v.Loop = c.Flag;
                break;
        }
    }

    /// <summary>Hands a copy of sounding voice <paramref name="v"/> to a free tail, which ramps it to silence.</summary>
    private void FadeOut(in RenderVoice v)
    {
        if (v.Gain == 0f && v.RampLeft == 0)
        {
            return;
        }

        for (int i = 0; i < _tails.Length; i++)
        {
            ref RenderVoice t = ref _tails[i];
            if (t.Playing)
            {
                continue;
            }

            t = v;
            t.Scheduled = false;
            t.Volume = 0f;
            t.RampLeft = VolumeRampFrames;
            t.GainStep = -t.Gain / VolumeRampFrames;
            return;
        }

        // Every tail busy (dozens of voices stopped in one moment): this one is cut.
    }

    private void MixTails(Span<float> mix, int frames)
    {
        for (int i = 0; i < _tails.Length; i++)
        {
            ref RenderVoice t = ref _tails[i];
            if (!t.Playing)
            {
                continue;
            }

            MixVoice(ref t, mix, Math.Min(frames, t.RampLeft));
            if (t.RampLeft == 0 || !t.Playing)
            {
                // Silent now: let go of the clip.
                t = default;
            }
        }
    }

    private static void MixVoice(ref RenderVoice v, Span<float> mix, int frames)
    {
        if (v.Step == (1UL << 32) && v.Fraction == 0)
        {
            MixNative(ref v, mix, frames);
        }
        else
        {
            MixResampled(ref v, mix, frames);
        }
    }

    /// <summary>Clip at the output rate: straight copies, wrapping or ending at the clip's end.</summary>
    private static void MixNative(ref RenderVoice v, Span<float> mix, int frames)
    {
        int at = 0;
        while (at < frames && v.Playing)
        {
            if (v.Position >= v.Frames)
            {
                EndOfClip(ref v);
                continue;
            }

            int count = (int)Math.Min(v.Frames - v.Position, frames - at);
            Span<float> dest = mix.Slice(at * OutputChannels, count * OutputChannels);
            int first = (int)(v.Position * v.Channels);
            ReadOnlySpan<short> src = v.Data!.AsSpan(first, count * v.Channels);

            int ramp = Math.Min(v.RampLeft, count);
            if (ramp > 0)
            {
                for (int i = 0; i < ramp; i++)
                {
                    v.Gain += v.GainStep;
                    AddFrame(dest, i, src, i, v.Channels, v.Gain * PcmScale);
                }

                v.RampLeft -= ramp;
                if (v.RampLeft == 0)
                {
                    v.Gain = v.Volume;
                }
            }

            if (v.Gain != 0f)
            {
                AddConstant(dest[(ramp * OutputChannels)..], src[(ramp * v.Channels)..], count - ramp, v.Channels, v.Gain * PcmScale);
            }

            v.Position += count;
            at += count;
            if (v.Position >= v.Frames)
            {
                EndOfClip(ref v);
            }
        }
    }

    /// <summary>Clip at another rate: linear interpolation with a 32.32 fixed-point read position.</summary>
    private static void MixResampled(ref RenderVoice v, Span<float> mix, int frames)
    {
        short[] data = v.Data!;
        int ch = v.Channels;
        int right = ch > 1 ? 1 : 0;
        for (int i = 0; i < frames && v.Playing; i++)
        {
            if (v.RampLeft > 0)
            {
                v.Gain += v.GainStep;
                if (--v.RampLeft == 0)
                {
                    v.Gain = v.Volume;
                }
            }

            long p = v.Position;
            long next = p + 1 < v.Frames ? p + 1 : (v.Loop ? 0 : -1);
            float t = (float)(v.Fraction / FractionScale);
            int a = (int)(p * ch);
            float l0 = data[a];
            float r0 = data[a + right];
            float l1 = next < 0 ? 0f : data[next * ch];
            float r1 = next < 0 ? 0f : data[next * ch + right];
            float gain = v.Gain * PcmScale;
            mix[2 * i] += (l0 + (l1 - l0) * t) * gain;
            mix[2 * i + 1] += (r0 + (r1 - r0) * t) * gain;

            ulong acc = v.Fraction + v.Step;
            v.Fraction = (uint)acc;
            v.Position = p + (long)(acc >> 32);
            if (v.Position >= v.Frames)
            {
                if (v.Loop)
                {
                    v.Position %= v.Frames;
                }
                else
                {
                    EndOfClip(ref v);
                }
            }
        }
    }

    private static void EndOfClip(ref RenderVoice v)
    {
        v.Fraction = 0;
        if (v.Loop)
        {
            v.Position = 0;
            return;
        }

        // A clip that ran out stops and rewinds, so the next play starts from the top.
        v.Playing = false;
        v.Position = 0;
    }

    private static void AddFrame(Span<float> dest, int frame, ReadOnlySpan<short> src, int srcFrame, int channels, float gain)
    {
        float l = src[srcFrame * channels];
        float r = channels > 1 ? src[srcFrame * channels + 1] : l;
        dest[frame * 2] += l * gain;
        dest[frame * 2 + 1] += r * gain;
    }

    private static void AddConstant(Span<float> dest, ReadOnlySpan<short> src, int frames, int channels, float gain)
    {
        if (channels == 2)
        {
            // Interleaved stereo onto interleaved stereo is one widen and multiply-add over the whole run.
            int n = frames * 2;
            int i = 0;
            if (Vector.IsHardwareAccelerated && n >= Vector<short>.Count)
            {
                var g = new Vector<float>(gain);
                ReadOnlySpan<Vector<short>> s = MemoryMarshal.Cast<short, Vector<short>>(src[..n]);
                Span<Vector<float>> d = MemoryMarshal.Cast<float, Vector<float>>(dest[..n]);
                for (int k = 0; k < s.Length; k++)
                {
                    Vector.Widen(s[k], out Vector<int> low, out Vector<int> high);
                    d[2 * k] += Vector.ConvertToSingle(low) * g;
                    d[2 * k + 1] += Vector.ConvertToSingle(high) * g;
                }

                i = s.Length * Vector<short>.Count;
            }

            for (; i < n; i++)
            {
                dest[i] += src[i] * gain;
            }

            return;
        }

        for (int f = 0; f < frames; f++)
        {
            AddFrame(dest, f, src, f, channels, gain);
        }
    }

    private void PublishSnapshot()
    {
        VoiceSnapshot s = _snapshots[_backIndex];
        int count = _highestVoice + 1;
        for (int i = 0; i < count; i++)
        {
            s.Positions[i] = _voices[i].Position;
            s.Playing[i] = _voices[i].Playing;
        }

        s.AppliedSequence = _appliedSequence;
        s.RenderedFrames = _renderedFrames;
        // Triple buffer: the freshly written snapshot becomes the middle one (marked new) and the
        // old middle becomes the next one to write. The main thread only ever swaps marked ones.
        int previous = Interlocked.Exchange(ref _middleState, _backIndex | DirtyBit);
        _backIndex = previous & ~DirtyBit;
    }

    private void RefreshSnapshot()
    {
        if ((Volatile.Read(ref _middleState) & DirtyBit) != 0)
        {
            int previous = Interlocked.Exchange(ref _middleState, _frontIndex);
            _frontIndex = previous & ~DirtyBit;
        }
    }

    private struct RenderVoice
    {
        public AudioClip? Clip;
        public short[]? Data;
        public int Channels;
        public long Frames;
        public long Position;
        public uint Fraction;

        /// <summary>Clip frames per output frame, 32.32 fixed point.</summary>
        public ulong Step;
        public bool Playing;

        /// <summary>Some of this play reached the output (a voice started and stopped between two renders never did).</summary>
        public bool Heard;
        public bool Loop;
        public float Volume;
        public float Gain;
        public float GainStep;
        public int RampLeft;

        /// <summary>A start waits for output frame <see cref="ScheduledAt"/>.</summary>
        public bool Scheduled;
        public long ScheduledAt;
        public long ScheduledFrame;
        public float ScheduledVolume;
    }

    private sealed class VoiceSnapshot
    {
        public VoiceSnapshot(int voices)
        {
            Positions = new long[voices];
            Playing = new bool[voices];
        }

        public long[] Positions { get; }

        public bool[] Playing { get; }

        public long AppliedSequence { get; set; }

        public long RenderedFrames { get; set; }
    }
}
