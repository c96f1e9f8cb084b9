using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using static Quorvel.Testing.UiRects;

namespace Quorvel.Benchmarks.UI;

/// <summary>
/// One frame of a canvas shaped like the game's stage and menu, about 300 objects: a scrolling list
/// of 42 cards (image, cover, caption, button) in a vertical layout under a mask, a tray of 20
/// icons in a horizontal layout with a canvas group each, 8 performer slots with an animator each,
/// and a pop-up canvas. "Animated" plays a looping dance on every slot; without it nothing changes
/// from frame to frame, which is where allocations must be zero.
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBenchmarks
{
    private readonly List<UIDrawCommand> _commands = new(512);
    private readonly List<RaycastResult> _hits = new(32);
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Animated { get; set; }

    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Canvas canvas = MakeCanvas("Canvas", 0);
        RectTransform root = canvas.RectTransform;

        RectTransform view = Rect("list", root, new Vector2(0, 0), new Vector2(400, 720));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        RectTransform content = Rect("content", view, Vector2.Zero, new Vector2(400, 100));
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        for (int i = 0; i < 42; i++)
        {
            RectTransform card = Rect($"card{i}", content, Vector2.Zero, new Vector2(380, 120));
            card.SceneObject.AddComponent<Image>();
            Rect("cover", card, new Vector2(10, 10), new Vector2(100, 100)).SceneObject.AddComponent<Image>();
            Text caption = Rect("name", card, new Vector2(120, 60), new Vector2(250, 40)).SceneObject.AddComponent<Text>();
            caption.Content = $"Mod number {i}";
            Rect("play", card, new Vector2(300, 10), new Vector2(70, 40)).SceneObject.AddComponent<Image>().SceneObject.AddComponent<Button>();
        }

        RectTransform tray = Rect("tray", root, new Vector2(420, 0), new Vector2(860, 120));
        var row = tray.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 4;
        for (int i = 0; i < 20; i++)
        {
            RectTransform icon = Rect($"icon{i}", tray, Vector2.Zero, new Vector2(40, 100));
            icon.SceneObject.AddComponent<CanvasGroup>();
            Rect("bg", icon, Vector2.Zero, new Vector2(40, 100)).SceneObject.AddComponent<Image>();
            Rect("icon", icon, Vector2.Zero, new Vector2(40, 40)).SceneObject.AddComponent<Image>();
            Rect("mask", icon, Vector2.Zero, new Vector2(40, 40)).SceneObject.AddComponent<Image>().SceneObject.SetActive(false);
        }

        var dance = new AnimationClip("anim1", 1.2f, true,
            new AnimationTrack("mask/image", AnimationProperty.Position, new AnimationKey(0, 0, 0), new AnimationKey(0.6f, 0, 12), new AnimationKey(1.2f, 0, 0)),
            new AnimationTrack("mask/image", AnimationProperty.Scale, new AnimationKey(0, 1, 1), new AnimationKey(0.6f, 1.1f, 0.9f), new AnimationKey(1.2f, 1, 1)));
        for (int i = 0; i < 8; i++)
        {
            RectTransform slot = Rect($"slot{i}", root, new Vector2(450 + 100 * i, 300), new Vector2(90, 200));
            Rect("select", slot, Vector2.Zero, new Vector2(90, 200)).SceneObject.AddComponent<Image>().SceneObject.SetActive(false);
            RectTransform maskRect = Rect("mask", slot, Vector2.Zero, new Vector2(90, 200));
            maskRect.SceneObject.AddComponent<RectMask2D>();
            RectTransform image = Rect("image", maskRect, Vector2.Zero, new Vector2(90, 200));
            image.SceneObject.AddComponent<Image>();
            Rect("pause", slot, Vector2.Zero, new Vector2(30, 30)).SceneObject.AddComponent<Image>();
            var animator = slot.SceneObject.AddComponent<Animator>();
            animator.States.Add(new AnimatorState("anim1", 0, dance));
            if (Animated)
            {
                animator.Play("anim1");
            }
        }

        Canvas high = MakeCanvas("Canvas_High", 10);
        RectTransform tip = Rect("tip", high.RectTransform, new Vector2(440, 500), new Vector2(400, 80));
        tip.SceneObject.AddComponent<Image>();
        Rect("Text", tip, Vector2.Zero, new Vector2(400, 80)).SceneObject.AddComponent<Text>().Content = "No network";

        ObjectCount = Count(root) + Count(high.RectTransform);
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One engine frame: input, updates (animators), end-of-frame layout and scroll sync.</summary>
    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>A frame plus the draw list a host builds after it.</summary>
    [Benchmark]
    public int FrameAndDrawList()
    {
        _host.Step();
        _host.Engine.UI.BuildDrawList(_commands);
        return _commands.Count;
    }

    /// <summary>Hit testing at one point over both canvases (what a press costs).</summary>
    [Benchmark]
    public int RaycastAll()
    {
        _host.Engine.UI.RaycastAll(new Vector2(700, 400), _hits);
        return _hits.Count;
    }

    private static Canvas MakeCanvas(string name, int sort)
    {
        var obj = new SceneObject(name, isRect: true);
        obj.AddComponent<CanvasScaler>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sort;
        return canvas;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            n += Count(t.GetChild(i));
        }

        return n;
    }
}
