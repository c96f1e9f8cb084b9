using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;
using SkiaSharp;
using Xunit.Abstractions;

namespace Quorvel.App.Tests;

/// <summary>A test that needs an X display (CI starts Xvfb); skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display (DISPLAY is not set).";
        }
    }
}

/// <summary>
/// The whole road in the game's window with the packaged content, played through the X server:
/// start-up, the promotion dialog, a tag, a card, three sounds dragged onto performers and heard,
/// one muted, home again, and the language switched to Arabic and Japanese.
/// </summary>
[Trait("Category", "Window")]
public sealed class GameWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly ITestOutputHelper _output;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvel-app-window", Guid.NewGuid().ToString("N"));
    private GameEngine? _engine;
    private DesktopHost? _host;
    private Quorvel.Tests.Shared.WindowTestLock? _lock;
    private Quorvel.Tests.Shared.PrivateSink? _sink;
    private string _window = string.Empty;

    public GameWindowTests(ITestOutputHelper output) => _output = output;

    private DesktopHost Host => _host!;

    [WindowFact]
    public void TheWholeRoadPlaysInTheWindowWithRealInputAndSound()
    {
        Start();

        // Start-up: the promotion dialog of this version holds the menu until "Later" is clicked.
        AdLayer dialog = WaitFor(() => Find<AdLayer>() is { btn_later: { } b } a && b.IsInteractable() ? a : null, "the promotion dialog");
        Assert.Null(Menu());
        SKBitmap shot = Screenshot("promotion");
        AssertNotBackground(shot, dialog.btn_later!.SceneObject.RectTransform!, "the Later button");
        MainLayer menu = ClickUntil(dialog.btn_later!, () => Menu() is { SceneObject.ActiveInHierarchy: true } m && LoadLayer.s_instance == null ? m : null, "the main menu");
        WaitFrames(30);
        Screenshot("menu");

        // A tag filters the cards.
        TagItem party = menu.TagItems.Single(t => t.TagId == 4);
        Click(party.SceneObject.GetComponent<Toggle>()!);
        WaitFrames(10);
        Assert.True(party.choiceToggle!.IsOn);
        Assert.Equal(4, QuorvelGameData.MainTag);
        Assert.All(menu.SongItems, c => Assert.Equal(c.Data!.tags!.Split(',').Contains("4"), c.SceneObject.ActiveSelf));
        Screenshot("tag");

        // A card opens its loading screen and then its stage.
        SongItem card = menu.SongItems.Single(c => c.Data!.modID == 3);
        Click(card.btn!);
        WaitFor(() => GameLoadLayer.s_instance, "the mod loading screen");
        GameLayer stage = WaitFor(() => GameLayer.s_instance is { } s && GameLoadLayer.s_instance == null ? s : null, "the stage");
        WaitFrames(30);
        Screenshot("stage");

        // Three icons dragged onto three performers, heard through the null sink.
        string raw = Path.Combine(_data, "stage.raw");
        using Process parec = Run("parec", "-d", _sink!.Monitor, "--format=float32le", "--rate=48000", "--channels=2", "--raw", raw);
        int[] slots = [1, 3, 5];
        int[] icons = stage.GameItems.Keys.Take(3).ToArray();
        for (int i = 0; i < 3; i++)
        {
            Drag(stage.GameItems[icons[i]], stage.GamePlayerItems[slots[i]]);
            Assert.True(stage.GamePlayerItems[slots[i]].GetData().IsSetData, $"performer {slots[i]} did not take icon {icons[i]}");
        }

        float loop = stage.timeTimer;
        WaitRecorded(raw, loop * 2.6);
        Screenshot("playing");
        parec.Kill();
        parec.WaitForExit();
        AssertLoopsRepeat(ReadFloats(raw), loop);
        string peak = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)) ?? "VmHWM: unknown";
        _output.WriteLine($"peak memory of the test process with the window, playing three performers: {peak}");

        // One performer muted through its panel.
        ModPlayerItem muted = stage.GamePlayerItems[slots[0]];
        ClickAt(Centre(muted.itemRT!));
        WaitFor(() => stage.btnPanel is { ActiveInHierarchy: true } ? stage.btnPanel : null, "the performer's panel");
        WaitFrames(5);
        Click(stage.muteBtn!);
        WaitFrames(5);
        Assert.True(muted.GetData().IsMute);
        Assert.Equal(0f, muted.audioSource!.Volume);
        Assert.False(stage.GamePlayerItems[slots[1]].GetData().IsMute);

        // Home: the same menu comes back.
        Click(stage.homeBtn!);
        WaitFor(() => menu.SceneObject.ActiveInHierarchy && GameLayer.s_instance == null ? menu : null, "the menu again");
        WaitFrames(20);

        // The language switches every text at once.
        Click(menu.setBtn!);
        WaitFrames(10);
        Click(menu.langBtn!);
        WaitFrames(10);
        Text settingsTitle = menu.setPanel!.Find("Panel/Title")!.GetComponent<Text>()!;
        Assert.Equal("Settings", settingsTitle.Content);
        SKBitmap english = Screenshot("language-list");
        foreach (string language in new[] { "Arabic", "Japanese" })
        {
            if (!menu.langPanel!.ActiveSelf)
            {
                Click(menu.langBtn!);
                WaitFrames(10);
            }

            int index = LanguagesTable.Instance.SupportedList().IndexOf(language);
            Click(menu.LanguageButtons[index]);
            WaitFrames(20);
            Assert.Equal(language, _engine!.Settings.GetString("Language", string.Empty));
            Assert.Equal(LanguagesTable.Instance.QuorvelName("settings"), settingsTitle.Content);
            Assert.NotEqual("Settings", settingsTitle.Content);
            Assert.Equal(LanguagesTable.Instance.QuorvelName("tag_new"), menu.TagItems[0].nameText!.Content);
            SKBitmap shown = Screenshot("language-" + language);
            Assert.True(DiffersIn(english, shown, settingsTitle.SceneObject.RectTransform!), $"the settings title looks the same in {language}");
        }

        Assert.Equal(LanguagesTable.Instance.SupportedListShow()[LanguagesTable.Instance.SupportedList().IndexOf("Japanese")], menu.langTxt!.Content);
        MarkPassed(nameof(TheWholeRoadPlaysInTheWindowWithRealInputAndSound));
    }

    public void Dispose()
    {
        _host?.Dispose();
        _engine?.Dispose();
        _lock?.Dispose();
        LayerManager.Reset();
        try
        {
            if (Directory.Exists(_data))
            {
                Directory.Delete(_data, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    private void Start()
    {
        Assert.True(Succeeds("pactl", "info"), "PulseAudio is not running (CI starts it with a null sink).");
        _lock = Quorvel.Tests.Shared.WindowTestLock.Acquire(TimeSpan.FromMinutes(10));
        _sink = Quorvel.Tests.Shared.PrivateSink.Open();
        ModListTable.IsNetworkReachable = static () => false;
        _engine = new GameEngine(new EngineOptions
        {
            DataDirectory = _data,
            ContentDirectory = ContentFolder(),
            LogToFile = false,
            RandomSeed = 1,
        });
        _host = new DesktopHost(_engine, new DesktopOptions { Width = Width, Height = Height });
        _ = GameStartup.Start(_engine);
        WaitFrames(3);
        _window = RunToEnd("xdotool", "search", "--pid", Environment.ProcessId.ToString(), "--name", "^Quorvel$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    // The app's build leaves the packaged content in content/build of the repository.
    private static string ContentFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "build");
            if (File.Exists(Path.Combine(candidate, "assets", "catalog.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/build was not found above the test folder; build src/Quorvel.App first.");
    }

    private T? Find<T>() where T : class => _engine!.Scenes.FindComponent<T>();

    private static MainLayer? Menu() =>
        LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? m) && m.IsAlive ? (MainLayer)m : null;

    private T WaitFor<T>(Func<T?> probe, string what, double seconds = 30) where T : class
    {
        var watch = Stopwatch.StartNew();
        T? found = probe();
        while (found == null && watch.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame();
            found = probe();
        }

        return found ?? throw new Xunit.Sdk.XunitException($"Timed out after {seconds} s waiting for {what}.");
    }

    /// <summary>
    /// Clicks and waits for the result; on a machine loaded by parallel test runs the X server can
    /// deliver a click before the window took its place, so a click that changed nothing is repeated
    /// (at most three times) while the button is still there.
    /// </summary>
    private T ClickUntil<T>(Component button, Func<T?> probe, string what) where T : class
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Click(button);
            var watch = Stopwatch.StartNew();
            T? found = probe();
            while (found == null && watch.Elapsed.TotalSeconds < 10)
            {
                Host.RunFrame();
                found = probe();
            }

            if (found != null)
            {
                return found;
            }

            if (!button.IsAlive || !button.SceneObject.ActiveInHierarchy)
            {
                // The click arrived; what it started is only slow.
                return WaitFor(probe, what);
            }

            _output.WriteLine($"A click on {button.SceneObject.Name} changed nothing within 10 s; clicking again.");
        }

        Click(button);
        return WaitFor(probe, what);
    }

    private void WaitFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>
    /// Runs frames until the recording has grown by <paramref name="seconds"/> of sound: on a busy
    /// machine the wall clock runs ahead of what reached the sink, so time alone is no measure.
    /// </summary>
    private void WaitRecorded(string raw, double seconds)
    {
        const int bytesPerSecond = 48_000 * 2 * sizeof(float);
        long Size() => File.Exists(raw) ? new FileInfo(raw).Length : 0;
        long wanted = Size() + (long)(seconds * bytesPerSecond);
        var watch = Stopwatch.StartNew();
        while (Size() < wanted && watch.Elapsed < TimeSpan.FromSeconds(seconds * 10 + 30))
        {
            Host.RunFrame();
        }

        Assert.True(Size() >= wanted, $"the recording grew only to {Size() / (double)bytesPerSecond:F1} s in {watch.Elapsed.TotalSeconds:F0} s");
    }

    private static Vector2 Centre(RectTransform rect) => rect.WorldRect.Center;

    /// <summary>Window pixel (top-left origin) of a canvas point (bottom-left origin, 1:1 at 1280×720).</summary>
    private static (int X, int Y) ToWindow(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(Height - p.Y));

    private void Click(Component target) => ClickAt(Centre(target.SceneObject.RectTransform!));

    private void ClickAt(Vector2 canvasPoint)
    {
        (int x, int y) = ToWindow(canvasPoint);
        Xdotool("mousemove", "--window", _window, x.ToString(), y.ToString());
        Xdotool("click", "1");
    }

    /// <summary>Drags an icon with the mouse so its reference point lands on the performer (the held icon moves 1.4× the mouse).</summary>
    private void Drag(ModItem icon, ModPlayerItem slot)
    {
        Vector2 press = Centre(icon.SceneObject.RectTransform!);
        (int px, int py) = ToWindow(press);
        Xdotool("mousemove", "--window", _window, px.ToString(), py.ToString());
        Xdotool("mousedown", "1");
        var (rx, ry) = icon.ReferencePoint();
        var (minX, maxX, minY, maxY) = slot.DropArea;
        Vector2 target = new((minX + maxX) / 2, (minY + maxY) / 2);
        Vector2 end = press + (target - new Vector2(rx, ry)) / 1.4f;
        for (int i = 1; i <= 8; i++)
        {
            (int x, int y) = ToWindow(Vector2.Lerp(press, end, i / 8f));
            Xdotool("mousemove", "--window", _window, x.ToString(), y.ToString());
        }

        Xdotool("mouseup", "1");
        WaitFrames(10);
    }

    private void Xdotool(params string[] args)
    {
        using Process p = Run("xdotool", args);
        var watch = Stopwatch.StartNew();
        while (!p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Host.RunFrame();
        }

        WaitFrames(3);
        Assert.True(p.HasExited && p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
    }

    private SKBitmap Screenshot(string name)
    {
        string path = Path.Combine(_data, name + ".png");
        bool saved = false;
        void Save(DesktopHost host) => saved = host.SaveScreenshot(path);
        Host.Drawn += Save;
        Host.RunFrame();
        Host.Drawn -= Save;
        Assert.True(saved, "the screenshot was not written");
        string? keep = Environment.GetEnvironmentVariable("QUORVEL_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        return SKBitmap.Decode(path) ?? throw new InvalidDataException($"Screenshot \"{path}\" does not decode.");
    }

    private static void AssertNotBackground(SKBitmap shot, RectTransform rect, string what)
    {
        (int x, int y) = ToWindow(Centre(rect));
        SKColor c = shot.GetPixel(x * shot.Width / Width, y * shot.Height / Height);
        Assert.True(c.Red + c.Green + c.Blue > 200, $"{what} is not drawn at ({x}, {y}): {c}");
    }

    private static bool DiffersIn(SKBitmap a, SKBitmap b, RectTransform rect)
    {
        var r = rect.WorldRect;
        int changed = 0;
        for (float y = r.YMin; y < r.YMax; y += 2)
        {
            for (float x = r.XMin; x < r.XMax; x += 2)
            {
                (int wx, int wy) = ToWindow(new Vector2(x, y));
                int sx = Math.Clamp(wx * a.Width / Width, 0, a.Width - 1), sy = Math.Clamp(wy * a.Height / Height, 0, a.Height - 1);
                SKColor p = a.GetPixel(sx, sy), q = b.GetPixel(sx, sy);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60)
                {
                    changed++;
                }
            }
        }

        return changed > 20;
    }

    /// <summary>
    /// The recording holds sound, and its loudness envelope repeats with the loop's length: every
    /// performer restarts at each boundary, so one loop later the mix is the same.
    /// </summary>
    private void AssertLoopsRepeat(float[] samples, float loopSeconds)
    {
        const int rate = 48_000;
        const int window = rate / 100; // 10 ms
        int frames = samples.Length / 2;
        var envelope = new double[frames / window];
        for (int w = 0; w < envelope.Length; w++)
        {
            double sum = 0;
            for (int f = w * window; f < (w + 1) * window; f++)
            {
                sum += samples[f * 2] * samples[f * 2] + samples[f * 2 + 1] * samples[f * 2 + 1];
            }

            envelope[w] = Math.Sqrt(sum / (2 * window));
        }

        double peak = envelope.Max();
        _output.WriteLine($"recorded {frames / (double)rate:F1} s, loudest 10 ms at {peak:F3}");
        Assert.True(peak > 0.02, $"the recording is silent (loudest 10 ms window {peak:F4})");

        // Compare the envelope with itself one loop later, over the part after the first boundary.
        int lag = (int)Math.Round(loopSeconds * 100);
        int start = envelope.Length - 2 * lag - 10;
        Assert.True(start > 0, $"the recording ({envelope.Length / 100.0} s) is shorter than two loops of {loopSeconds} s");
        double Correlation(int shift)
        {
            double sab = 0, saa = 0, sbb = 0;
            for (int i = start; i < start + lag; i++)
            {
                double x = envelope[i], y = envelope[i + shift];
                sab += x * y;
                saa += x * x;
                sbb += y * y;
            }

            return sab / Math.Sqrt(saa * sbb + 1e-12);
        }

        double atLoop = Correlation(lag);
        double offLoop = Correlation(lag / 3 + 7);
        _output.WriteLine($"envelope correlation one loop apart {atLoop:F3}, a third of a loop apart {offLoop:F3}");
        Assert.True(atLoop > 0.9, $"the mix does not repeat with the loop length (correlation {atLoop:F3})");
        Assert.True(atLoop > offLoop, "the mix repeats no better at the loop length than elsewhere");
    }

    private static float[] ReadFloats(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var floats = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, floats, 0, floats.Length * 4);
        return floats;
    }

    private static Process Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
    }

    private static string RunToEnd(string file, params string[] args)
    {
        using Process p = Run(file, args);
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return output;
    }

    private static bool Succeeds(string file, params string[] args)
    {
        try
        {
            using Process p = Run(file, args);
            p.WaitForExit(20_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Records that a window test ran to the end, for CI to check.</summary>
    private static void MarkPassed(string test)
    {
        string? marker = Environment.GetEnvironmentVariable("QUORVEL_WINDOW_MARKER");
        if (!string.IsNullOrEmpty(marker))
        {
            File.AppendAllText(marker, test + Environment.NewLine);
        }
    }
}
