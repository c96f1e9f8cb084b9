/*
 * Drives the desktop host on a real X display and checks what comes out: pixels from a screenshot,
 * clicks and keys sent by xdotool, and sound recorded from PulseAudio. The tests share the
 * fixture's single host, so its canvas, input and audio carry over from one test to the next.
 * Frames advance only when a test calls RunFrames or RunWhile, so outside tools are started
 * without waiting and frames are run until their effect shows. Each test finishes with MarkPassed,
 * which is reached only if its assertions held.
 */
using System.Diagnostics;
using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Tests.Text;
using SkiaSharp;
using Xunit.Abstractions;

namespace Quorvel.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowTests
{
    private readonly WindowFixture _fx;
    private readonly ITestOutputHelper _output;

    public WindowTests(WindowFixture fx, ITestOutputHelper output)
    {
        _fx = fx;
        _output = output;
    }

    /// <summary>Buffer and sink latency of this process's playback stream, from the PulseAudio server.</summary>
    private static double OutputLatencyMilliseconds()
    {
        string list = Processes.Run("pactl", "list", "sink-inputs");
        string pid = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // pactl prints one block per playback stream under a "Sink Input #" heading, so the split
        // gives one stream per string.
        foreach (string block in list.Split("Sink Input #", StringSplitOptions.RemoveEmptyEntries))
        {
            // The closing quote is part of the match, so process 123 does not pick up the stream
            // of process 1234.
            if (!block.Contains($"application.process.id = \"{pid}\"", StringComparison.Ordinal))
            {
                continue;
            }

            // Both values are in microseconds: 12000 in the buffer and 8000 in the sink give 20
            // ms.
            double buffer = Microseconds(block, "Buffer Latency:");
            double sink = Microseconds(block, "Sink Latency:");
            return (buffer + sink) / 1000.0;
        }

        throw new InvalidOperationException($"No playback stream of process {pid}: {list}");
    }

    /// <summary>
    /// Reads the number between the label and the next space, so "Buffer Latency: 12000 usec" gives
    /// 12000. The label must occur in the block, with a space after the number.
    /// </summary>
    private static double Microseconds(string block, string label)
    {
        int at = block.IndexOf(label, StringComparison.Ordinal) + label.Length;
        string rest = block[at..].TrimStart();
        return double.Parse(rest[..rest.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
    }

    [WindowFact]
    public void TheCanvasIsDrawnWithImagesMaskFillsAndEveryLanguage()
    {
        // The fixture has already run frames until no text was pending, so uploads are compared
        // with this starting count and not with zero.
        int textUploads = _fx.Host.Renderer.Texts.Uploads;
        _fx.RunFrames(30);

        // Nothing is uploaded again for unchanged content: one atlas texture, one texture per text.
        Assert.Equal(1, _fx.Host.Renderer.Textures.Uploads);
        Assert.Equal(textUploads, _fx.Host.Renderer.Texts.Uploads);
        Assert.Equal(LanguageSamples.All.Length, _fx.Host.Renderer.Texts.Count);
        Assert.All(_fx.Host.Renderer.Texts.Entries, t => Assert.Equal(0, t.Block.MissingCharacters));

        using SKBitmap shot = Screenshot();
        Assert.Equal(WindowFixture.Width, shot.Width);
        Assert.Equal(WindowFixture.Height, shot.Height);

        (byte, byte, byte) bg = (40, 40, 48);
        // Points are canvas units from the bottom left: (70, 650) is window pixel (56, 56), since
        // 70 × 0.8 = 56 and 576 − 650 × 0.8 = 56.
        AssertPixel(shot, 70, 650, (255, 0, 0), "plain image");
        // Half of green (0, 255, 0) over half of the background (40, 40, 48) gives (20, 147.5,
        // 24).
        AssertPixel(shot, 190, 650, (20, 148, 24), "image at canvas-group alpha 0.5");
        AssertPixel(shot, 310, 650, (255, 255, 0), "atlas region");
        AssertPixel(shot, 266, 606, (255, 255, 0), "atlas region near its edge");
        AssertPixel(shot, 430, 650, (0, 0, 255), "inside the mask");
        AssertPixel(shot, 360, 650, bg, "masked child left of the mask");
        AssertPixel(shot, 430, 595, bg, "masked child below the mask");
        AssertPixel(shot, 550, 650, (255, 255, 255), "filled half");
        AssertPixel(shot, 650, 650, bg, "unfilled half");
        // Canvas y grows upwards, so this point is in the upper right quarter; the next two are in
        // the upper left and lower right, which must stay empty.
        AssertPixel(shot, 795, 680, (255, 0, 255), "radial fill, first quarter clockwise from the top");
        AssertPixel(shot, 745, 680, bg, "radial fill, last quarter");
        AssertPixel(shot, 795, 620, bg, "radial fill, second quarter");

        for (int i = 0; i < LanguageSamples.All.Length; i++)
        {
            var min = TestCanvas.LineMin(i);
            int ink = CountBright(shot, min.X, min.Y, min.X + 1240, min.Y + 34);

            // 26 canvas units at 0.8 is a 21 px line: each language's line leaves hundreds of lit pixels.
            Assert.True(ink > 300, $"{LanguageSamples.All[i].Language} line lit only {ink} pixels");
        }

        WindowFixture.MarkPassed(nameof(TheCanvasIsDrawnWithImagesMaskFillsAndEveryLanguage));
    }

    [WindowFact]
    public void ClicksFromTheXServerReachTheButtonEvenInsideOneFrame()
    {
        int clicks = 0;
        _fx.Canvas.Button.OnClick.AddListener(() => clicks++);
        (int x, int y) = WindowFixture.ToWindow(940, 650);
        // The button is held for 30 ms here, unlike the next click, whose press and release come
        // together.
        Xdotool("mousemove", "--window", _fx.WindowId, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.03", "mouseup", "1");
        _fx.RunWhile(() => clicks < 1, TimeSpan.FromSeconds(3));
        Assert.Equal(1, clicks);

        // xdotool's click sends press and release together: raylib's polled state never sees it.
        Xdotool("click", "1");
        // The pointer still rests on the button from the earlier mousemove, so that click needed
        // no position.
        _fx.RunWhile(() => clicks < 2, TimeSpan.FromSeconds(3));
        Assert.Equal(2, clicks);

        // A click elsewhere does not press the button.
        (x, y) = WindowFixture.ToWindow(600, 680);
        Xdotool("mousemove", "--window", _fx.WindowId, x.ToString(), y.ToString(), "click", "1");
        // An absent click cannot be waited for, so a fixed run of frames gives a wrong one time to
        // arrive.
        _fx.RunFrames(20);
        Assert.Equal(2, clicks);
        WindowFixture.MarkPassed(nameof(ClicksFromTheXServerReachTheButtonEvenInsideOneFrame));
    }

    [WindowFact]
    public void KeysTappedInsideOneFrameReachTheTextFeed()
    {
        // Key down and up sent together land in one frame: only raylib's queue of presses keeps them,
        // so a text field's Backspace and Enter must come from there as its letters do.
        var typed = new System.Text.StringBuilder();
        using Process p = Processes.Start("xdotool",
            "keydown", "--window", _fx.WindowId, "a", "keyup", "--window", _fx.WindowId, "a",
            "keydown", "--window", _fx.WindowId, "BackSpace", "keyup", "--window", _fx.WindowId, "BackSpace",
            "keydown", "--window", _fx.WindowId, "Return", "keyup", "--window", _fx.WindowId, "Return");
        // RunWhile calls the condition before each frame, so every call collects the text left by
        // the frame before it. It is also called before the time limit is checked, so a timeout
        // loses nothing.
        _fx.RunWhile(() =>
        {
            typed.Append(_fx.Engine.Input.TypedText);
            return typed.Length < 3 || !p.HasExited;
        }, TimeSpan.FromSeconds(5));
        // The extra frames catch a character delivered twice or late, which would then break the
        // exact comparison below.
        for (int i = 0; i < 5; i++)
        {
            _fx.RunFrames(1);
            typed.Append(_fx.Engine.Input.TypedText);
        }

        Assert.Equal("a\b\n", typed.ToString());
        WindowFixture.MarkPassed(nameof(KeysTappedInsideOneFrameReachTheTextFeed));
    }

    [WindowFact]
    public void ClicksPlayedEveryHalfSecondArriveEvenlySpaced()
    {
        Assert.True(Processes.Succeeds("pactl", "info"), "PulseAudio is not running (CI starts it with a null sink).");
        Assert.True(_fx.Host.Audio.IsDeviceOpen, "the audio device did not open");

        const int period = 24_000;
        // A 2 ms plateau rather than a single sample, so a resampling sink keeps its level.
        const int clickFrames = 96;
        // Interleaved stereo: 24,000 frames take 48,000 floats and last half a second at 48 kHz.
        // Looping the clip therefore repeats the click every 24,000 frames.
        var loop = new float[period * 2];
        loop.AsSpan(0, clickFrames * 2).Fill(0.5f);
        using var voice = _fx.Engine.Audio.CreateVoice();
        voice.Clip = Quorvel.Engine.Audio.AudioClip.FromLevels("click", loop, 2, 48_000);
        voice.Loop = true;

        // A machine busy with other work (a parallel test run synthesising content) can starve the
        // audio thread once in a while; a timing fault of ours shows in every recording, a starved
        // moment in one, so up to three recordings are made and the first even one counts.
        var attempts = new List<string>();
        List<(long Frame, float Level)> clicks = new();
        double latencyMs = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            (clicks, latencyMs, long frames) = RecordClicks(voice, clickFrames, attempt);
            // Each click is paired with the next, so starts at 100, 24100 and 48101 give gaps of
            // 24000 and 24001, both accepted.
            long[] gaps = clicks.Zip(clicks.Skip(1), (a, b) => b.Frame - a.Frame).ToArray();
            // All holds for an empty list, so the minimum count is what rejects a silent
            // recording. Four seconds have room for about eight clicks.
            if (clicks.Count >= 5 && gaps.All(g => Math.Abs(g - period) <= 1))
            {
                break;
            }

            attempts.Add($"{clicks.Count} clicks in {frames} frames, gaps [{string.Join(", ", gaps)}]");
            // An empty list marks the attempt as failed. Without this, a third uneven recording
            // would pass the count check after the loop.
            clicks.Clear();
        }

        Assert.True(clicks.Count >= 5, "no recording had evenly spaced clicks: " + string.Join("; ", attempts));

        // What PulseAudio holds of ours (stream buffer plus the sink's own) while playing.
        _output.WriteLine($"output latency {latencyMs:F1} ms, device period {_fx.Host.Audio.LargestRequest} frames");
        Assert.InRange(latencyMs, 0.1, 50);

        // The output undoes raylib's centre-pan scaling: what the mixer made is what plays.
        Assert.All(clicks, c => Assert.InRange(c.Level, 0.45f, 0.55f));
        WindowFixture.MarkPassed(nameof(ClicksPlayedEveryHalfSecondArriveEvenlySpaced));
    }

    /// <summary>
    /// Records the private sink's monitor while the voice plays, then finds the start and level of
    /// each click. Frame positions count from the start of the recording, including the silence
    /// before Play.
    /// </summary>
    private (List<(long Frame, float Level)> Clicks, double LatencyMs, long Frames) RecordClicks(Quorvel.Engine.Audio.AudioVoice voice, int clickFrames, int attempt)
    {
        string raw = Path.Combine(_fx.DataDirectory, $"clicks{attempt}.raw");
        using Process parec = Processes.Start("parec", "-d", _fx.Sink!.Monitor, "--format=float32le", "--rate=48000", "--channels=2", "--raw", raw);
        // Lets parec start up before the voice plays.
        _fx.RunFrames(15);
        // Four seconds of recorded sound, however long the busy machine takes to deliver them.
        const long bytesPerSecond = 48_000 * 2 * sizeof(float);
        long Recorded() => File.Exists(raw) ? new FileInfo(raw).Length : 0;
        // Counted from what is already in the file: four seconds are 4 × 384,000 = 1,536,000
        // further bytes.
        long wanted = Recorded() + 4 * bytesPerSecond;
        voice.Play();
        _fx.RunWhile(() => Recorded() < wanted, TimeSpan.FromSeconds(60));
        // Read before Stop, while the stream is still playing.
        double latencyMs = OutputLatencyMilliseconds();
        voice.Stop();
        _fx.RunFrames(5);
        // parec records until it is killed; waiting for its exit ensures the file no longer grows
        // when it is read.
        parec.Kill();
        parec.WaitForExit();

        float[] samples = ReadFloats(raw);
        var clicks = new List<(long Frame, float Level)>();
        // A click cut off by the end of the recording is not measured.
        for (long f = 0; f + clickFrames < samples.Length / 2; f++)
        {
            // Only the left channel is examined. The 1000 frame gap makes the 96 frame plateau
            // count once, yet is far shorter than the 24,000 frames between clicks.
            if (Math.Abs(samples[f * 2]) > 0.2f && (clicks.Count == 0 || f - clicks[^1].Frame > 1000))
            {
                // The level is taken 48 frames in, at the middle of the plateau, away from edges
                // that resampling may soften.
                clicks.Add((f, Math.Abs(samples[(f + clickFrames / 2) * 2])));
            }
        }

        return (clicks, latencyMs, samples.Length / 2);
    }

    private static float[] ReadFloats(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // Whole division drops a sample cut short at the end: 10 bytes give 2 floats.
        var floats = new float[bytes.Length / 4];
        // BlockCopy counts bytes, not elements, hence the factor of 4.
        Buffer.BlockCopy(bytes, 0, floats, 0, floats.Length * 4);
        return floats;
    }

    private void Xdotool(params string[] args)
    {
        using Process p = Processes.Start("xdotool", args);
        // The host handles input only while frames run, so they must go on during the tool's work;
        // the three after it pick up its last events.
        _fx.RunWhile(() => !p.HasExited, TimeSpan.FromSeconds(10));
        _fx.RunFrames(3);
        // HasExited is tested first because ExitCode throws while the process is still running.
        Assert.True(p.HasExited && p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
    }

    private SKBitmap Screenshot()
    {
        string path = Path.Combine(_fx.DataDirectory, "window.png");
        bool saved = false;
        void Save(DesktopHost host) => saved = host.SaveScreenshot(path);
        // Subscribed for a single frame, so the picture is taken once, from inside the host's
        // Drawn event.
        _fx.Host.Drawn += Save;
        _fx.RunFrames(1);
        _fx.Host.Drawn -= Save;
        Assert.True(saved, "the screenshot was not written");
        // The data directory is deleted with the fixture, so a copy is kept only where this
        // variable names a path.
        string? keep = Environment.GetEnvironmentVariable("QUORVEL_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(path, keep, overwrite: true);
        }

        return SKBitmap.Decode(path) ?? throw new InvalidDataException($"Screenshot \"{path}\" does not decode.");
    }

    private static void AssertPixel(SKBitmap shot, float canvasX, float canvasY, (byte R, byte G, byte B) expected, string what)
    {
        (int x, int y) = WindowFixture.ToWindow(canvasX, canvasY);
        SKColor c = shot.GetPixel(x, y);
        // A tolerance of 6 per channel absorbs rounding in blending, such as 147 or 148 for 147.5.
        bool close = Math.Abs(c.Red - expected.R) <= 6 && Math.Abs(c.Green - expected.G) <= 6 && Math.Abs(c.Blue - expected.B) <= 6;
        Assert.True(close, $"{what} at ({x},{y}): {c} instead of #{expected.R:X2}{expected.G:X2}{expected.B:X2}");
    }

    /// <summary>
    /// Counts lit pixels in a canvas rectangle. The y axis flips, so y0 becomes the bottom row: y
    /// from 100 to 134 covers window rows 469 to 495. The bounds are clamped to the picture.
    /// </summary>
    private static int CountBright(SKBitmap shot, float x0, float y0, float x1, float y1)
    {
        (int left, int bottom) = WindowFixture.ToWindow(x0, y0);
        (int right, int top) = WindowFixture.ToWindow(x1, y1);
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(shot.Height, bottom); y++)
        {
            for (int x = Math.Max(0, left); x < Math.Min(shot.Width, right); x++)
            {
                SKColor c = shot.GetPixel(x, y);
                // The background sums to 128 of a possible 765, so it is never counted, nor are
                // the faint edges of letters.
                if (c.Red + c.Green + c.Blue > 450)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
