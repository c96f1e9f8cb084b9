using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Xunit.Abstractions;

namespace Quorvel.App.Tests;

/// <summary>The game played as a desktop game in its window: the mouse on the stage.</summary>
[Trait("Category", "Window")]
public sealed class DesktopPlayWindowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private GameWindow? _w;

    public DesktopPlayWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// Icons from both tray rows dragged with the X server's mouse to performers at the left end, the
    /// right end and far across the stage: the held icon stays under the pointer all the way, and the
    /// performer under the pointer at the release (not at its centre) takes the sound.
    /// </summary>
    [WindowFact]
    public void TheMouseDragsEveryTrayRowOntoThePerformerUnderThePointer()
    {
        GameWindow w = _w = new GameWindow(_output);
        MainLayer menu = w.ToMenu();
        GameLayer stage = w.ToStage(menu, 1);
        Assert.True(stage.GameItems.Count > 10, "the mod fills two tray rows");
        float firstRowY = GameWindow.Centre(stage.GameItems[0].SceneObject.RectTransform!).Y;
        int last = stage.GameItems.Count - 1;
        Assert.True(GameWindow.Centre(stage.GameItems[last].SceneObject.RectTransform!).Y < firstRowY - 50, "the last icon lies in the second row");

        // (icon, performer, where in the performer's drop area the button is let go)
        (int Icon, int Slot, Vector2 At)[] drags =
        [
            (0, 7, new Vector2(0.3f, 0.7f)),
            (9, 0, new Vector2(0.8f, 0.2f)),
            (10, 1, new Vector2(0.5f, 0.9f)),
            (last, 6, new Vector2(0.15f, 0.4f)),
            (5, 3, new Vector2(0.6f, 0.5f)),
        ];
        foreach ((int iconKey, int slotKey, Vector2 at) in drags)
        {
            ModItem icon = stage.GameItems[iconKey];
            ModPlayerItem slot = stage.GamePlayerItems[slotKey];
            var (minX, maxX, minY, maxY) = slot.DropArea;
            Vector2 release = new(minX + (maxX - minX) * at.X, minY + (maxY - minY) * at.Y);
            Vector2 press = GameWindow.Centre(icon.SceneObject.RectTransform!) + new Vector2(12, -10);
            Vector2 grab = press - GameWindow.Centre(icon.SceneObject.RectTransform!);
            w.DragAlong(press, release, pointer =>
            {
                Vector2 seen = w.Engine.Input.PointerPosition;
                Assert.True(Vector2.Distance(seen, pointer) < 2, $"the pointer is at {seen}, not {pointer}");
                RectF held = icon.SceneObject.RectTransform!.WorldRect;
                Assert.True(Vector2.Distance(held.Center + grab, seen) < 2, $"icon {iconKey} is held at {held.Center}, the pointer is at {seen}");
            });
            Assert.Same(icon.GetData().TableData, slot.GetData().TableData);
            Assert.True(icon.GetData().IsSet, $"icon {iconKey} is not marked used");
        }

        Assert.Equal(drags.Length, stage.GamePlayerItems.Values.Count(s => s.GetData().IsSetData));
        ModPlayerItem first = stage.GamePlayerItems[drags[0].Slot];
        w.WaitUntil(() => first.audioSource!.IsPlaying && first.audioSource.Clip != null, "the first performer playing its loop");
        w.Screenshot("mouse-drags");
        GameWindow.MarkPassed(nameof(TheMouseDragsEveryTrayRowOntoThePerformerUnderThePointer));
    }

    /// <summary>
    /// The whole road with X key events only: the promotion dialog, a card, sounds placed from the
    /// tray with the arrows and Enter (on the first empty performer and on one chosen with a number),
    /// mute, solo, remove, clear, the key list and Escape closing the top-most thing first: the key
    /// list, then the stage (home), then on the menu the quit question, which Escape closes again.
    /// </summary>
    [WindowFact]
    public void TheWholeRoadPlaysWithTheKeyboardAlone()
    {
        GameWindow w = _w = new GameWindow(_output);
        FocusNavigator focus = w.Engine.Focus;
        AdLayer dialog = w.WaitFor(() => w.Find<AdLayer>() is { btn_later: { } b } a && b.IsInteractable() ? a : null, "the promotion dialog");
        TabTo(w, dialog.btn_later!, "the Later button");
        w.Screenshot("keys-promotion");
        w.Keys("Return");
        MainLayer menu = w.WaitFor(() => GameWindow.Menu() is { SceneObject.ActiveInHierarchy: true } m && LoadLayer.s_instance == null ? m : null, "the main menu");
        w.WaitFrames(20);

        // Arrows walk the cards; Enter opens one.
        SongItem first = menu.SongItems.First(c => c.SceneObject.ActiveInHierarchy);
        TabTo(w, first.btn!, "the first card");
        w.Keys("Right");
        SongItem card = menu.SongItems.Single(c => ReferenceEquals(c.btn, focus.Current));
        Assert.NotSame(first, card);
        w.Screenshot("keys-menu");
        w.Keys("Return");
        GameLayer stage = w.WaitFor(() => GameLayer.s_instance is { } s && GameLoadLayer.s_instance == null ? s : null, "the stage");
        Assert.Equal(card.Data!.modID, stage.CurModId);
        w.WaitFrames(20);

        // Into the tray, one step right, Enter: the first empty performer takes that sound.
        TabTo(w, stage.GameItems[0].GetComponent<SoundIconControl>()!, "the first tray icon");
        w.Keys("Right");
        Assert.Same(stage.GameItems[1].GetComponent<SoundIconControl>(), focus.Current);
        w.Keys("Return");
        w.WaitUntil(() => stage.GamePlayerItems[0].GetData().IsSetData, "performer 1 taking the sound");
        Assert.Same(stage.GameItems[1].GetData().TableData, stage.GamePlayerItems[0].GetData().TableData);

        // 5 chooses an empty performer (marked), Enter on the next icon puts the sound there.
        w.Keys("5");
        Assert.True(stage.GamePlayerItems[4].IsSelected);
        w.Keys("Right", "Return");
        w.WaitUntil(() => stage.GamePlayerItems[4].GetData().IsSetData, "performer 5 taking the sound");
        Assert.Same(stage.GameItems[2].GetData().TableData, stage.GamePlayerItems[4].GetData().TableData);

        // 1 selects the first performer with its panel; M mutes, S solos, Delete removes.
        w.Keys("1");
        Assert.True(stage.btnPanel!.ActiveInHierarchy);
        w.Keys("m");
        Assert.True(stage.GamePlayerItems[0].GetData().IsMute);
        w.Keys("m", "s");
        Assert.True(stage.GamePlayerItems[0].GetData().IsOnlyListen);
        Assert.True(stage.GamePlayerItems[4].GetData().IsMute);
        w.Screenshot("keys-stage");
        w.Keys("Delete");
        w.WaitUntil(() => !stage.GamePlayerItems[0].GetData().IsSetData, "performer 1 giving its sound up");
        w.Keys("c");
        w.WaitUntil(() => stage.GamePlayerItems.Values.All(p => !p.GetData().IsSetData), "a clear stage");

        // F1 shows the keys; Escape closes the list first and only then leaves the stage.
        w.Keys("F1");
        w.WaitFor(() => KeyHelpLayer.s_instance, "the key list");
        w.Screenshot("keys-help");
        w.Keys("Escape");
        w.WaitUntil(() => KeyHelpLayer.s_instance == null, "the key list closing");
        Assert.Same(stage, GameLayer.s_instance);
        w.Keys("Escape");
        w.WaitUntil(() => GameLayer.s_instance == null && menu.SceneObject.ActiveInHierarchy, "the menu again");

        // On the menu with nothing open, Escape asks whether to quit, with the focus on Cancel.
        w.WaitFrames(10);
        w.Keys("Escape");
        QuitLayer quit = w.WaitFor(() => QuitLayer.s_instance, "the quit question");
        Assert.Same(quit.cancelBtn, focus.Current);
        w.Screenshot("keys-quit");
        w.Keys("Escape");
        w.WaitUntil(() => QuitLayer.s_instance == null, "the quit question closing");
        Assert.False(w.Engine.QuitRequested);
        GameWindow.MarkPassed(nameof(TheWholeRoadPlaysWithTheKeyboardAlone));
    }

    // Tab until the control has the focus (at most once round everything reachable).
    private static void TabTo(GameWindow w, Selectable target, string what)
    {
        for (int i = 0; i < 80 && !ReferenceEquals(w.Engine.Focus.Current, target); i++)
        {
            w.Keys("Tab");
        }

        Assert.True(ReferenceEquals(w.Engine.Focus.Current, target), $"Tab never reached {what}");
        Assert.True(w.Engine.Focus.RingVisible, "the focus ring is not shown");
    }

    /// <summary>
    /// The window resized through the X server to 16:9, 4:3, 21:9, 800×600 and portrait 720×1280,
    /// the stage screenshot in each: no two performers overlap, every tray icon lies inside the
    /// window, and each is drawn where the layout says (not the bare background).
    /// </summary>
    [WindowFact]
    public void EveryWindowShapeLaysTheStageOutWithNothingCutOffOrOverlapping()
    {
        GameWindow w = _w = new GameWindow(_output);
        GameLayer stage = w.ToStage(w.ToMenu(), 1);
        (int W, int H)[] shapes = [(1280, 720), (1024, 768), (1680, 720), (800, 600), (720, 1280)];
        foreach ((int width, int height) in shapes)
        {
            w.Xdotool("windowsize", w.WindowId, width.ToString(), height.ToString());
            w.WaitUntil(() => w.Engine.Screen.Width == width && w.Engine.Screen.Height == height, $"the window at {width}x{height}");
            w.WaitFrames(10);
            var shot = w.Screenshot($"shape-{width}x{height}");
            Assert.Equal((width, height), (shot.Width, shot.Height));

            RectF[] performers = stage.GamePlayerItems.Values.Select(p => p.itemRT!.WorldRect).ToArray();
            for (int i = 0; i < performers.Length; i++)
            {
                Assert.True(performers[i].XMin >= 0 && performers[i].XMax <= width && performers[i].YMax <= height, $"{width}x{height}: performer {i} at {performers[i]} is cut off");
                for (int j = i + 1; j < performers.Length; j++)
                {
                    Assert.True(performers[i].Intersect(performers[j]).Width <= 0, $"{width}x{height}: performers {i} and {j} overlap");
                }
            }

            foreach ((int key, ModItem icon) in stage.GameItems)
            {
                RectF r = icon.SceneObject.RectTransform!.WorldRect;
                Assert.True(r.XMin >= 0 && r.XMax <= width && r.YMin >= 0 && r.YMax <= height, $"{width}x{height}: icon {key} at {r} is outside the window");
                var c = w.PixelAt(shot, r.Center);
                var tray = w.PixelAt(shot, new Vector2(r.XMax + 4, r.YMin - 3));
                Assert.True(Math.Abs(c.Red - tray.Red) + Math.Abs(c.Green - tray.Green) + Math.Abs(c.Blue - tray.Blue) > 30 || c.Red + c.Green + c.Blue > 300,
                    $"{width}x{height}: icon {key} is not drawn at {r.Center}");
            }
        }

        GameWindow.MarkPassed(nameof(EveryWindowShapeLaysTheStageOutWithNothingCutOffOrOverlapping));
    }
}
