using System.Numerics;
using Quorvel.Desktop.Audio;
using Quorvel.Desktop.Input;
using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Text;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// Runs an engine in a native window. Each frame: the window's input goes to the engine, the engine
/// runs one frame with the real elapsed time, the user interface is drawn, and the frame is shown at
/// the engine's target frame rate. Sound plays from the engine's mixer through the audio device.
/// Everything here belongs to the thread that created the host.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static readonly Raylib_cs.Color s_background = new(16, 18, 24, 255);

    private readonly DesktopOptions _options;
    private readonly FontLibrary _fonts;
    private readonly UiRenderer _renderer;
    private readonly ShapingTextMeasurer _measurer;
    private readonly PointerFeed _pointer = new();
    private readonly List<ButtonEvent> _buttonEvents = new();
    private readonly AudioOutput _audio;
    private int _appliedFrameRate = -1;
    private long _frameStarted;
    private volatile bool _closeRequested;
    private bool _disposed;
    private WindowPlacement _placement;
    private bool _enterFullscreen;
    private bool _handCursor;

    public DesktopHost(GameEngine engine, DesktopOptions? options = null)
    {
        Engine = engine;
        _options = options ?? new DesktopOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(DisplayScaling.WindowFlags(DisplayScaling.SystemScalesWindows));
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }

        // Escape belongs to the game, not to raylib's built-in "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(_options.IconPath);
        bool fullscreen = PlaceWindow(_options.SizeGiven ? null : WindowPlacement.Load(engine.Settings)) || _options.Fullscreen;
        _placement = CurrentPlacement();
        // Full screen is entered on the first frame: before it the new window may not yet stand on
        // a monitor, and raylib then finds no monitor to fill.
        _enterFullscreen = fullscreen;

        MouseButtonTap.Install();
        _fonts = new FontLibrary();
        _fonts.StartLoading();
        _renderer = new UiRenderer(_fonts);
        _measurer = new ShapingTextMeasurer(_renderer.Texts.Shaper);
        engine.UI.TextMeasurer = _measurer;
        engine.Time.TargetFrameRate = _options.TargetFrameRate;
        _audio = AudioOutput.Open(engine.Audio.Render, _options.AudioMode, _options.Sound);
        Log.Info($"Window \"{_options.Title}\" {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(fullscreen ? " full screen" : string.Empty)} at scale {DisplayScale:0.##}");
    }

    public GameEngine Engine { get; }

    /// <summary>Whether closing was asked for, by the window or by <see cref="RequestClose"/>.</summary>
    public bool ShouldClose => _closeRequested || Engine.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>Frames shown so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Raised every frame after the user interface is drawn and before it is shown; draw overlays or take screenshots here.</summary>
    public event Action<DesktopHost>? Drawn;

    /// <summary>The language whose CJK faces texts prefer (for example "Japanese"); null guesses per text.</summary>
    public string? TextLanguage
    {
        get => _renderer.Language;
        set => _renderer.Language = _measurer.Language = value;
    }

    internal UiRenderer Renderer => _renderer;

    internal FontLibrary Fonts => _fonts;

    internal AudioOutput Audio => _audio;

    /// <summary>Asks the loop to end after the current frame; safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs frames until the window is closed; returns the exit code (0).</summary>
    public int Run()
    {
        int failedInARow = 0;
        while (!ShouldClose)
        {
            try
            {
                RunFrame();
                failedInARow = 0;
            }
            catch (Exception e)
            {
                // One bad frame (a fault no component caught) is logged with its stack and the game
                // goes on; a fault in every frame would only fill the log, so that ends the run.
                if (Raylib.IsWindowReady())
                {
                    Raylib.EndDrawing();
                }

                failedInARow++;
                Log.Error($"Frame {FramesRun} failed ({failedInARow} in a row): {e}");
                FramesRun++;
                if (failedInARow >= MaxFailedFramesInARow)
                {
                    Log.Error($"{MaxFailedFramesInARow} frames in a row failed; the game ends.");
                    return FrameLoopFailed;
                }
            }
        }

        Log.Info($"Window closed after {FramesRun} frames");
        return 0;
    }

    /// <summary>Exit code when frames keep failing.</summary>
    public const int FrameLoopFailed = 6;

    /// <summary>Consecutive failing frames that end the run: two seconds of them at 60 fps.</summary>
    public const int MaxFailedFramesInARow = 120;

    // Typed characters for text fields, then the frame's Backspace (held: repeated) as "\b" and
    // Enter as "\n", both taken from the key feed's queue of presses.
    private void FeedText(string textKeys)
    {
        System.Text.StringBuilder? typed = null;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            (typed ??= new()).Append(char.ConvertFromUtf32(c));
        }

        if (textKeys.Length > 0)
        {
            (typed ??= new()).Append(textKeys);
        }

        if (typed != null)
        {
            Engine.Input.QueueText(typed.ToString());
        }

        if (Raylib.IsFileDropped())
        {
            Engine.Input.QueueDroppedFiles(DroppedPaths());
        }
    }

    private static unsafe List<string> DroppedPaths()
    {
        FilePathList list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path)
            {
                paths.Add(path);
            }
        }

        Raylib.UnloadDroppedFiles(list);
        return paths;
    }

    /// <summary>Runs and shows one frame.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frameStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_enterFullscreen)
        {
            _enterFullscreen = false;
            Raylib.ToggleBorderlessWindowed();
        }
        else if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
        {
            _placement = CurrentPlacement();
        }

        (string textKeys, bool fullScreen) = KeyFeed.Update(Engine.Input);
        if (fullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        FeedText(textKeys);

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Engine.Screen.SetSize(Math.Max(1, width), Math.Max(1, height));
        FeedInput(height);
        ApplyFrameRate();

        double dt = FramesRun == 0 ? 0 : Raylib.GetFrameTime();
        // What the stage shows at a boundary must wait for the boundary to be heard.
        Engine.Audio.OutputLatencyFrames = _audio.LatencyFrames + Engine.Audio.LatencyFrames;
        Engine.RunFrame(dt);
        _audio.Pump(dt);
        ShowCursor();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(s_background);
        _renderer.Draw(Engine, height);
        Drawn?.Invoke(this);
        Raylib.EndDrawing();
        FramesRun++;
        WaitOutFrame();
    }

    // While the game waits on loads, a frame ends as soon as a result is posted from a worker, or
    // when its time at the target frame rate is over (raylib's own wait is off then).
    private void WaitOutFrame()
    {
        int fps = Engine.Time.TargetFrameRate;
        if (!Engine.Time.FrameOnResults || fps <= 0)
        {
            return;
        }

        TimeSpan left = TimeSpan.FromSeconds(1.0 / fps) - System.Diagnostics.Stopwatch.GetElapsedTime(_frameStarted);
        if (left > TimeSpan.Zero)
        {
            Engine.MainThread.WaitForPost(left);
        }
    }

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG at <paramref name="path"/>. Call inside
    /// <see cref="Drawn"/>. Returns whether the file was written.
    /// </summary>
    public unsafe bool SaveScreenshot(string path)
    {
        // Pending geometry is still in raylib's batch; without this the picture is blank.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Saves the settings store, stops the sound and closes the window. The engine stays the caller's.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            (_placement with { Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) }).Save(Engine.Settings);
            Engine.Settings.Save();
        }
        catch (Exception e)
        {
            Log.Error($"Saving the settings at close failed: {e.Message}");
        }

        _audio.Dispose();
        _renderer.Dispose();
        // raylib keeps its window flags across windows of one process: a window closed full screen
        // would make the next one's full-screen switch go the wrong way.
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Raylib.CloseWindow();
        _fonts.Dispose();
    }

    /// <summary>The display's scale (1 on an ordinary screen, 2 on a double-density one): <c>--scale</c>'s, else as the system reports it.</summary>
    public float DisplayScale => _options.DisplayScale ?? DisplayScaling.Scale(Raylib.GetWindowScaleDPI());

    // The remembered window comes back where it was; a new one (or one the command line shaped)
    // is scaled to the display, so it looks the same size on a double-density screen. Returns
    // whether the remembered window was full screen.
    private bool PlaceWindow(WindowPlacement? remembered)
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        if (remembered is { } placement)
        {
            (int w, int h) = placement.SizeWithin(monitors);
            Raylib.SetWindowSize(w, h);
            if (placement.PositionOn(monitors) is (int x, int y))
            {
                Raylib.SetWindowPosition(x, y);
            }

            return placement.Fullscreen;
        }

        (int width, int height) = DisplayScaling.NewWindowSize(_options.Width, _options.Height, DisplayScale, DisplayScaling.SystemScalesWindows, monitors);
        if ((width, height) != (_options.Width, _options.Height))
        {
            // The system placed the window for its first size; the larger one is centred again on
            // the same monitor, or it would hang over the monitor's right and bottom edges.
            int current = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(width, height);
            if (current >= 0 && current < monitors.Count)
            {
                (int x, int y) = DisplayScaling.CentreOn(monitors[current], width, height);
                Raylib.SetWindowPosition(x, y);
            }
        }

        return false;
    }

    private static void SetIcon(string? path)
    {
        if (path == null || !File.Exists(path))
        {
            return;
        }

        Raylib_cs.Image icon = Raylib.LoadImage(path);
        if (icon.Width == 0)
        {
            Log.Warning($"The window icon {path} could not be read.");
            return;
        }

        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static WindowPlacement CurrentPlacement()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    private void FeedInput(int height)
    {
        _buttonEvents.Clear();
        MouseButtonTap.Drain(_buttonEvents);
        Span<bool> held = stackalloc bool[PointerFeed.ButtonCount];
        held[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        held[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        held[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        _pointer.Update(Engine.Input, _buttonEvents, Raylib.GetMousePosition(), held, wheel, height);
    }

    // The hand over anything the mouse can press, the arrow elsewhere; set only when it changes.
    private void ShowCursor()
    {
        bool hand = Engine.EventSystem.PointerOverControl;
        if (hand != _handCursor)
        {
            _handCursor = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    private void ApplyFrameRate()
    {
        int fps = Engine.Time.FrameOnResults ? 0 : Engine.Time.TargetFrameRate;
        if (fps != _appliedFrameRate)
        {
            _appliedFrameRate = fps;
            Raylib.SetTargetFPS(Math.Max(0, fps));
        }
    }
}
