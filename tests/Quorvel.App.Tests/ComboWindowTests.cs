using System.Diagnostics;
using System.Numerics;
using Quorvel.ContentBuilder.Validation;
using Quorvel.Engine.Audio;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;
using Quorvel.Tests.Shared;
using Xunit.Abstractions;

namespace Quorvel.App.Tests;

/// <summary>A combo's bonus loop as players hear it: from the sink, over a full stage.</summary>
[Trait("Category", "Window")]
public sealed class ComboWindowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private GameWindow? _w;

    public ComboWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// Seven performers play, the eighth completes a combo: the loop with the bonus minus the loop
    /// after it leaves the bonus alone (the parts repeat sample for sample), which must match the
    /// bonus clip starting on the very boundary where the eighth part starts, at the bonus volume.
    /// </summary>
    [WindowFact]
    public void TheBonusLoopIsHeardInStepAtItsLevelOverEightParts()
    {
        GameWindow w = _w = new GameWindow(_output, deviceBufferMilliseconds: 150);
        GameLayer stage = w.ToStage(w.ToMenu(), 1);
        string[] combo = ComboTable.Instance.CombosOf(1)[0].SoundNames;
        string last = combo[0];
        ModItem Icon(string name) => stage.GameItems.Values.Single(i => i.GetData().TableData!.modName == name);
        string audio = Path.Combine(GameWindow.ContentFolder(), "assets", "Mod1", "Audio");
        AudioClip Clip(string name) => AudioDecoder.Decode(File.ReadAllBytes(Path.Combine(audio, name + ".ogg")), name);
        // Parts one loop long, so every loop is the same and two loops subtract to nothing.
        int loopFrames = (int)Math.Round(stage.timeTimer * 48000);
        var others = stage.GameItems.Values.Select(i => i.GetData().TableData!.modName!).Where(n => !combo.Contains(n) && Clip(n).Samples == loopFrames).Take(8 - combo.Length);
        string[] first = combo.Where(n => n != last).Concat(others).ToArray();
        for (int i = 0; i < first.Length; i++)
        {
            w.Drag(Icon(first[i]), stage.GamePlayerItems[i]);
        }

        w.WaitUntil(() => Enumerable.Range(0, first.Length).All(s => stage.GamePlayerItems[s] is { isFirstPlay: true, audioSource.IsPlaying: true }), "seven performers heard", 60);
        long settled = stage.CurrentLoop + 1;
        w.WaitUntil(() => stage.CurrentLoop > settled, "a settled loop", 60);
        int played = 0;
        stage.ComboPlayed += _ => played++;

        long loop = stage.Clock.LoopFrames;
        string raw = Path.Combine(w.DataFolder, "combo.raw");
        using (Process parec = GameWindow.Run("parec", "-d", w.Sink.Monitor, "--format=float32le", "--rate=48000", "--channels=2", "--raw", raw))
        {
            // A whole loop of the seven first, so the eighth part has a loop without it to stand against.
            w.WaitRecorded(raw, (double)loop / 48000 + 0.5);
            w.Drag(Icon(last), stage.GamePlayerItems[7]);
            w.WaitUntil(() => played > 0, "the combo", 60);
            w.WaitRecorded(raw, 3.0 * loop / 48000 + 1);
            parec.Kill();
            parec.WaitForExit();
        }

        float[] recorded = LoopRecording.ReadRaw(raw);
        float[] bonus = Left(Clip(ComboTableData.BonusSoundName).ToLevels());
        float[] joined = Left(Clip(last).ToLevels());
        float[] r = Left(recorded);
        int n = (int)loop;

        // The bonus: this loop minus the next. The eighth part: two loops on minus now (the seven cancel).
        float[] bonusOnly = Difference(r, 0, n);
        float[] partOnly = Difference(r, 2 * n, 0);
        int bonusAt = BestMatch(bonusOnly, bonus, 0, r.Length);
        // The eighth part a loop before its second loop: looked for within half a second of the bonus.
        int partAt = BestMatch(partOnly, joined, bonusAt - n - 24_000, bonusAt - n + 24_000) + n;
        double gain = Gain(bonusOnly, bonusAt, bonus, n);
        double bonusRms = Rms(bonusOnly, bonusAt, n), mixRms = Rms(r, bonusAt + n, n);
        double peak = 0;
        for (int i = 2 * bonusAt; i < 2 * (bonusAt + n) && i < recorded.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(recorded[i]));
        }

        // What the master limiter took: the loop heard against the eight clips and the bonus summed
        // as they were started, block by block (10 ms), the first 200 ms left out (the bonus comes in
        // a moment after its boundary, where the loop has reached by then).
        var sum = new float[n];
        foreach (string part in first.Append(last))
        {
            float[] x = Left(Clip(part).ToLevels());
            for (int j = 0; j < n; j++)
            {
                sum[j] += x[j];
            }
        }
        for (int j = 0; j < n; j++)
        {
            sum[j] += GameLayer.BonusVolume * bonus[j];
        }
        var ratios = new List<double>();
        for (int j = 9600; j + 480 <= n && bonusAt + j + 480 <= r.Length; j += 480)
        {
            double expected = Rms(sum, j, 480);
            if (expected > 0.01)
            {
                ratios.Add(Rms(r, bonusAt + j, 480) / expected);
            }
        }
        double median = ratios.Order().ElementAt(ratios.Count / 2);
        double reduction = -20 * Math.Log10(ratios.Min() / median);
        double engaged = ratios.Count(x => x / median < Math.Pow(10, -1 / 20.0)) / (double)ratios.Count;
        _output.WriteLine($"master limiter over the eight parts and the bonus: at most {reduction:F2} dB, over 1 dB {engaged:P1} of the loop ({ratios.Count} blocks)");
        Assert.InRange(reduction, 0, 3);
        Assert.InRange(engaged, 0, 0.10);

        _output.WriteLine($"loop {n} frames; eighth part starts at {partAt}, bonus at {bonusAt}: {(bonusAt - partAt) * 1000.0 / 48000:F2} ms apart");
        _output.WriteLine($"bonus heard at {20 * Math.Log10(gain):F2} dB of its clip (the stage plays it at {20 * Math.Log10(GameLayer.BonusVolume):F2} dB); {20 * Math.Log10(bonusRms / mixRms):F1} dB against the eight parts (RMS); peak of the loop with it {20 * Math.Log10(peak):F2} dBFS");
        Assert.InRange(bonusAt - partAt, -48, 48);
        Assert.InRange(20 * Math.Log10(gain), 20 * Math.Log10(GameLayer.BonusVolume) - 0.5, 20 * Math.Log10(GameLayer.BonusVolume) + 0.5);
        GameWindow.MarkPassed(nameof(TheBonusLoopIsHeardInStepAtItsLevelOverEightParts));
    }

    private static float[] Left(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();

    // x[i + a] - x[i + b] wherever both exist.
    private static float[] Difference(float[] x, int a, int b)
    {
        int length = x.Length - Math.Max(a, b);
        var d = new float[Math.Max(0, length)];
        for (int i = 0; i < d.Length; i++)
        {
            d[i] = x[i + a] - x[i + b];
        }
        return d;
    }

    // Where the clip best matches the signal between two offsets: the largest signed
    // cross-correlation, taken whole through the FFT.
    private static int BestMatch(float[] signal, float[] clip, int from, int to)
    {
        int size = 1;
        while (size < signal.Length + clip.Length)
        {
            size <<= 1;
        }
        var a = new Complex[size];
        var b = new Complex[size];
        for (int i = 0; i < signal.Length; i++)
        {
            a[i] = signal[i];
        }
        for (int i = 0; i < clip.Length; i++)
        {
            b[i] = clip[i];
        }
        SoundPrint.Fft(a);
        SoundPrint.Fft(b);
        for (int i = 0; i < size; i++)
        {
            a[i] *= Complex.Conjugate(b[i]);
        }
        SoundPrint.Fft(a, inverse: true);
        int at = Math.Max(0, from);
        for (int lag = at; lag < Math.Min(to, signal.Length); lag++)
        {
            if (a[lag].Real > a[at].Real)
            {
                at = lag;
            }
        }
        return at;
    }

    private static double Gain(float[] signal, int at, float[] clip, int length)
    {
        double xy = 0, yy = 0;
        for (int j = 0; j < length && at + j < signal.Length; j++)
        {
            xy += signal[at + j] * clip[j];
            yy += clip[j] * clip[j];
        }
        return xy / yy;
    }

    private static double Rms(float[] x, int at, int length)
    {
        double e = 0;
        int count = 0;
        for (int j = at; j < at + length && j < x.Length; j++, count++)
        {
            e += x[j] * x[j];
        }
        return Math.Sqrt(e / Math.Max(1, count));
    }
}
