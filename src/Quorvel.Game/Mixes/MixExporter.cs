using Quorvel.Engine.Audio;
using Quorvel.Engine.Audio.Encoding;

namespace Quorvel.Game.Mixes;

public enum MixAudioFormat
{
    Wav16,
    Wav24,
    Ogg,
}

/// <summary>
/// Renders a mix offline into an audio file. The mixer's limiter keeps its output within ±1, and
/// the file gets it 1 dB lower, so the file peaks at −1 dBFS at most; an OGG stream, whose codec can
/// overshoot a peak, is measured after encoding and made again quieter when it overshot. The file is
/// written beside its place and renamed into it at the end, so a cancelled or failed export leaves
/// nothing behind.
/// </summary>
public static class MixExporter
{
    /// <summary>−1 dB: the file's headroom under full scale.</summary>
    public const float Gain = 0.8912509f;

    /// <summary>The loudest sample a file may hold (−1 dBFS).</summary>
    public const float MaxPeak = 0.8912509f;

    /// <summary>The ENCODER comment of an exported OGG file: the game that made it.</summary>
    public const string EncoderName = "Quorvel";

    // 4096 frames (85 ms) per render call: large enough that the per-call cost vanishes, small
    // enough that progress and cancel answer at once and memory stays a few kilobytes.
    private const int BlockFrames = 4096;

    // OGG quality 0.5 (about 160 kbit/s for stereo): a mix of eight loops keeps its detail.
    private const float OggQuality = 0.5f;

    public static MixAudioFormat FormatOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => MixAudioFormat.Wav16,
        ".ogg" or ".oga" => MixAudioFormat.Ogg,
        _ => throw new ArgumentException($"\"{path}\": an export is a .wav or .ogg file.", nameof(path)),
    };

    /// <summary>
    /// Renders <paramref name="mix"/> to <paramref name="path"/>. <paramref name="progress"/> hears
    /// 0..1 as the render goes.
    /// </summary>
    /// <exception cref="OperationCanceledException">Cancelled; no file was left.</exception>
    /// <exception cref="IOException">The file could not be written; no file was left.</exception>
    public static void Export(MixRecording mix, Func<int, string, AudioClip> clips, string path, MixAudioFormat format, IProgress<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(mix);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".part";
        try
        {
            // Vorbis overshoots sharp peaks by a fraction of a decibel: the stream starts half a decibel
            // lower, which keeps a second pass rare.
            float gain = format == MixAudioFormat.Ogg ? Gain * 0.944f : Gain;
            var monotone = progress == null ? null : new MonotoneProgress(progress);
            for (int attempt = 0; ; attempt++)
            {
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
                {
                    IAudioFileWriter writer = format switch
                    {
                        MixAudioFormat.Wav16 => new WavWriter(file, MixRecording.SampleRate, AudioMixer.OutputChannels, 16),
                        MixAudioFormat.Wav24 => new WavWriter(file, MixRecording.SampleRate, AudioMixer.OutputChannels, 24),
                        _ => new VorbisWriter(file, MixRecording.SampleRate, AudioMixer.OutputChannels, OggQuality, encoderTag: EncoderName),
                    };
                    Render(mix, clips, writer, gain, monotone, cancel);
                    file.Flush(flushToDisk: true);
                }

                if (format != MixAudioFormat.Ogg)
                {
                    break;
                }

                float peak;
                using (FileStream check = File.OpenRead(temp))
                {
                    peak = VorbisPeak.Measure(check).Peak;
                }

                if (peak <= MaxPeak || attempt == 3)
                {
                    break;
                }

                // Aim a little under the limit so that one more pass is enough.
                gain *= MaxPeak * 0.97f / peak;
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }

            throw;
        }
    }

    // A second OGG pass must not send the bar back to the start.
    private sealed class MonotoneProgress(IProgress<double> inner) : IProgress<double>
    {
        private double _last;

        public void Report(double value)
        {
            if (value > _last)
            {
                _last = value;
                inner.Report(value);
            }
        }
    }

    private static void Render(MixRecording mix, Func<int, string, AudioClip> clips, IAudioFileWriter writer, float gain, IProgress<double>? progress, CancellationToken cancel)
    {
        using var renderer = new MixRenderer(mix, clips);
        var block = new float[BlockFrames * AudioMixer.OutputChannels];
        long total = Math.Max(1, renderer.TotalFrames);
        int n;
        while ((n = renderer.Render(block)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            Span<float> part = block.AsSpan(0, n * AudioMixer.OutputChannels);
            for (int i = 0; i < part.Length; i++)
            {
                part[i] *= gain;
            }

            writer.Write(part);
            progress?.Report((double)renderer.Position / total);
        }

        writer.Finish();
    }
}
