using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Text;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Raylib_cs;
using static Quorvel.Testing.UiRects;
using Color = Quorvel.Engine.UI.Color;
using Image = Quorvel.Engine.UI.Image;
using Transform = Quorvel.Engine.Scenes.Transform;

namespace Quorvel.Benchmarks.Desktop;

/// <summary>
/// CPU time of drawing one frame of a stage-sized canvas: 300 images cut from one atlas (some
/// filled, some under a mask, some in a faded group) and 40 texts, in a 1280×720 window. Measures
/// building the draw list, turning it into raylib geometry and handing the batch to GL; the texts
/// are already on the GPU, as in every frame after the first. Needs an X display (Xvfb); there
/// the full frame includes Mesa's software rasterizer, which a real GPU takes off the CPU.
/// Goal: under 2 ms.
/// </summary>
[MemoryDiagnoser]
public class StageDrawBenchmarks
{
    private GameEngine _engine = null!;
    private FontLibrary _fonts = null!;
    private UiRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "QuorvelBench");
        _engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "quorvel-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
            Headless = true,
        });
        _engine.Screen.SetSize(1280, 720);
        BuildStage();
        _fonts = new FontLibrary();
        _fonts.StartLoading().Wait();
        _renderer = new UiRenderer(_fonts);
        _engine.UI.TextMeasurer = new ShapingTextMeasurer(_renderer.Texts.Shaper);
        for (int i = 0; i < 3; i++)
        {
            _engine.RunFrame(1 / 60.0);
            DrawFrame();
        }
    }

    /// <summary>Draw list, geometry and text lookups: everything this code does per frame before the GL calls.</summary>
    [Benchmark]
    public int BuildFrameGeometry()
    {
        _renderer.SubmitToGpu = false;
        _renderer.Draw(_engine, 720);
        _renderer.SubmitToGpu = true;
        return _renderer.LastCommandCount;
    }

    /// <summary>The whole frame through raylib and GL (Mesa's llvmpipe draws on the CPU under Xvfb).</summary>
    [Benchmark]
    public int DrawFrame()
    {
        Raylib.BeginDrawing();
        _renderer.Draw(_engine, 720);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
        return _renderer.LastCommandCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _fonts.Dispose();
        _engine.Dispose();
        Raylib.CloseWindow();
    }

    private static void BuildStage()
    {
        var root = new SceneObject("Stage", isRect: true);
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        root.AddComponent<Canvas>();
        var rgba = new byte[256 * 256 * 4];
        new Random(5).NextBytes(rgba);
        var atlas = new Texture("stage-atlas", 256, 256, rgba);
        var sprites = new Sprite[16];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = new Sprite("s" + i, atlas, new RectF(i % 4 * 64, i / 4 * 64, 64, 64));
        }

        RectTransform masked = Rect("Tray", root.Transform, new Vector2(0, 0), new Vector2(1280, 160));
        masked.SceneObject.AddComponent<RectMask2D>();
        RectTransform faded = Rect("Faded", root.Transform, new Vector2(0, 160), new Vector2(1280, 560));
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        for (int i = 0; i < 300; i++)
        {
            Transform parent = i < 60 ? masked : i < 200 ? faded : root.Transform;
            Image image = Rect("img" + i, parent, new Vector2(i * 37 % 1200, i * 53 % 520), new Vector2(64, 64)).SceneObject.AddComponent<Image>();
            image.Sprite = sprites[i % sprites.Length];
            image.Color = new Color(1, 1, 1, 0.9f);
            if (i % 10 == 0)
            {
                image.FillMethod = i % 20 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal;
                image.FillAmount = 0.6f;
            }
        }

        for (int i = 0; i < 40; i++)
        {
            var text = Rect("txt" + i, root.Transform, new Vector2(i % 4 * 320, i / 4 * 70), new Vector2(300, 40)).SceneObject.AddComponent<Quorvel.Engine.UI.Text>();
            text.Content = i % 3 == 0 ? $"混合节拍 {i}" : $"Performer {i}: Play";
            text.FontSize = 24;
            text.Alignment = Alignment.MiddleCenter;
        }
    }
}
