using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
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
/// The game with its packaged content in a real window, driven through the X server (xdotool mouse
/// and keys), with screenshots. Frames run on the test's thread; every wait runs frames and waits for
/// a condition, never for a fixed time alone.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly ITestOutputHelper _output;
    private Quorvel.Tests.Shared.WindowTestLock? _lock;
    private GameEngine? _engine;
    private DesktopHost? _host;

    /// <param name="deviceBufferMilliseconds">
    /// The sound server's buffer for the game's stream, when a test needs more than the game's own
    /// (a timing test on a loaded machine: a starved device inserts silence, which is no fault of
    /// the game's timing). Only this window's stream gets it.
    /// </param>
    /// <param name="contentFolder">The packaged content to play; the app's build of it when null.</param>
    public GameWindow(ITestOutputHelper output, int width = 1280, int height = 720, int? deviceBufferMilliseconds = null, string? contentFolder = null)
    {
        _output = output;
        Assert.True(Succeeds("pactl", "info"), "PulseAudio is not running (CI starts it with a null sink).");
        _lock = Quorvel.Tests.Shared.WindowTestLock.Acquire(TimeSpan.FromMinutes(10));
        Sink = Quorvel.Tests.Shared.PrivateSink.Open();
        ModListTable.IsNetworkReachable = static () => false;
        _engine = new GameEngine(new EngineOptions
        {
            DataDirectory = DataFolder,
            ContentDirectory = contentFolder ?? ContentFolder(),
            LogToFile = false,
            RandomSeed = 1,
        });
        string? buffer = Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC");
        if (deviceBufferMilliseconds is { } ms)
        {
            SetNativeEnvironment("PULSE_LATENCY_MSEC", ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        try
        {
            _host = new DesktopHost(_engine, new DesktopOptions { Width = width, Height = height });
        }
        finally
        {
            if (deviceBufferMilliseconds != null)
            {
                SetNativeEnvironment("PULSE_LATENCY_MSEC", buffer);
            }
        }

        _ = GameStartup.Start(_engine);
        WaitFrames(3);
        WindowId = RunToEnd("xdotool", "search", "--pid", Environment.ProcessId.ToString(), "--name", "^Quorvel$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "quorvel-app-window", Guid.NewGuid().ToString("N"));

    public GameEngine Engine => _engine!;

    public DesktopHost Host => _host!;

    public string WindowId { get; }

    /// <summary>The null sink the game plays into; record its <c>Monitor</c>.</summary>
    public Quorvel.Tests.Shared.PrivateSink Sink { get; }

    public T? Find<T>() where T : class => Engine.Scenes.FindComponent<T>();

    public static MainLayer? Menu() =>
        LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? m) && m.IsAlive ? (MainLayer)m : null;

    /// <summary>From the start through the promotion dialog (its Later button) to the main menu.</summary>
    public MainLayer ToMenu()
    {
        // Generous: on a machine loaded by parallel test runs the start-up can take a minute.
        AdLayer dialog = WaitFor(() => Find<AdLayer>() is { btn_later: { } b } a && b.IsInteractable() ? a : null, "the promotion dialog", 90);
        MainLayer menu = ClickUntil(dialog.btn_later!, () => Menu() is { SceneObject.ActiveInHierarchy: true } m && LoadLayer.s_instance == null ? m : null, "the main menu");
        WaitFrames(20);
        return menu;
    }

    /// <summary>From the menu through a mod's card to its stage.</summary>
    public GameLayer ToStage(MainLayer menu, int modId)
    {
        SongItem card = menu.SongItems.Single(c => c.Data!.modID == modId);
        Click(card.btn!);
        GameLayer stage = WaitFor(() => GameLayer.s_instance is { } s && GameLoadLayer.s_instance == null ? s : null, "the stage");
        WaitFrames(20);
        return stage;
    }

    public T WaitFor<T>(Func<T?> probe, string what, double seconds = 30) where T : class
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

    public void WaitUntil(Func<bool> condition, string what, double seconds = 30) =>
        WaitFor(() => condition() ? this : null, what, seconds);

    /// <summary>
    /// Clicks and waits for the result; on a machine loaded by parallel test runs the X server can
    /// deliver a click before the window took its place, so a click that changed nothing is repeated
    /// (at most three times) while the button is still there.
    /// </summary>
    public T ClickUntil<T>(Component button, Func<T?> probe, string what) where T : class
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
            // A button the X server still holds down from an earlier window takes the next press
            // for a repeat: let it go first.
            Xdotool("mouseup", "1");
        }

        Click(button);
        return WaitFor(probe, what);
    }

    public void WaitFrames(int frames)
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
    public void WaitRecorded(string raw, double seconds)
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

    public static Vector2 Centre(RectTransform rect) => rect.WorldRect.Center;

    /// <summary>Window pixel (top-left origin) of a screen point (bottom-left origin).</summary>
    public (int X, int Y) ToWindow(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(Engine.Screen.Height - p.Y));

    public void Click(Component target) => ClickAt(Centre(target.SceneObject.RectTransform!));

    public void ClickAt(Vector2 screenPoint)
    {
        MoveTo(screenPoint);
        Xdotool("click", "1");
    }

    public void MoveTo(Vector2 screenPoint)
    {
        (int x, int y) = ToWindow(screenPoint);
        Xdotool("mousemove", "--window", WindowId, x.ToString(), y.ToString());
    }

    /// <summary>
    /// Drags with the mouse from <paramref name="from"/> to <paramref name="to"/> (screen points) in
    /// eight moves and releases there; <paramref name="held"/> runs after each move with the pointer's point.
    /// </summary>
    public void DragAlong(Vector2 from, Vector2 to, Action<Vector2>? held = null)
    {
        MoveTo(from);
        Xdotool("mousedown", "1");
        for (int i = 1; i <= 8; i++)
        {
            Vector2 at = Vector2.Lerp(from, to, i / 8f);
            MoveTo(at);
            held?.Invoke(at);
        }

        Xdotool("mouseup", "1");
        WaitFrames(10);
    }

    /// <summary>Drags an icon from its centre onto the middle of the performer's drop area.</summary>
    public void Drag(ModItem icon, ModPlayerItem slot)
    {
        var (minX, maxX, minY, maxY) = slot.DropArea;
        DragAlong(Centre(icon.SceneObject.RectTransform!), new Vector2((minX + maxX) / 2, (minY + maxY) / 2));
    }

    /// <summary>Presses keys through the X server, one after another (xdotool key names: "Tab", "shift+Tab", "Return", "1").</summary>
    public void Keys(params string[] keys)
    {
        foreach (string key in keys)
        {
            Xdotool("key", "--window", WindowId, "--delay", "40", key);
        }
    }

    public void Xdotool(params string[] args)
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

    public SKBitmap Screenshot(string name)
    {
        string path = Path.Combine(DataFolder, name + ".png");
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

    /// <summary>The screenshot's colour at a screen point.</summary>
    public SKColor PixelAt(SKBitmap shot, Vector2 screenPoint)
    {
        (int x, int y) = ToWindow(screenPoint);
        return shot.GetPixel(Math.Clamp(x * shot.Width / Engine.Screen.Width, 0, shot.Width - 1), Math.Clamp(y * shot.Height / Engine.Screen.Height, 0, shot.Height - 1));
    }

    public static Process Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
    }

    public static string RunToEnd(string file, params string[] args)
    {
        using Process p = Run(file, args);
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return output;
    }

    /// <summary>Records that a window test ran to the end, for CI to check.</summary>
    public static void MarkPassed(string test)
    {
        string? marker = Environment.GetEnvironmentVariable("QUORVEL_WINDOW_MARKER");
        if (!string.IsNullOrEmpty(marker))
        {
            File.AppendAllText(marker, test + Environment.NewLine);
        }
    }

    public void Dispose()
    {
        _host?.Dispose();
        _engine?.Dispose();
        _lock?.Dispose();
        try
        {
            if (Directory.Exists(DataFolder))
            {
                Directory.Delete(DataFolder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    // libpulse reads the native environment, not the runtime's copy.
    private static void SetNativeEnvironment(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = value == null ? unsetenv(name) : setenv(name, value, 1);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int unsetenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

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

    // The app's build leaves the packaged content in content/build of the repository.
    public static string ContentFolder()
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
}
