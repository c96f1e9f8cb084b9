using System.Numerics;
using Quorvel.Engine.Scenes;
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
}
