using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;
using SkiaSharp;
using Xunit.Abstractions;

namespace Quorvel.App.Tests;

/// <summary>
/// A mod whose packaged template has one changed byte, in the window: its card tells the player
/// on screen that the mod's files are damaged, and the menu goes on to open another mod.
/// </summary>
[Trait("Category", "Window")]
public sealed class DamagedContentWindowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _content = Path.Combine(Path.GetTempPath(), "quorvel-app-window", "content-" + Guid.NewGuid().ToString("N"));
    private GameWindow? _w;

    public DamagedContentWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void ADamagedModIsToldOnScreenAndTheMenuStillOpensAnother()
    {
        string built = GameWindow.ContentFolder();
        foreach (string file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(_content, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // A tint one digit off: the template still parses, only its hash gives it away.
        string template = Path.Combine(_content, "assets", "Mod1", "Prefab", "bg_0.prefab");
        string text = File.ReadAllText(template);
        int tint = text.IndexOf("#FFFFFFFF", StringComparison.Ordinal);
        File.WriteAllText(template, text[..(tint + 8)] + "E" + text[(tint + 9)..]);

        GameWindow w = _w = new GameWindow(_output, contentFolder: _content);
        MainLayer menu = w.ToMenu();
        SKBitmap before = w.Screenshot("damaged-menu");

        w.Click(menu.SongItems.Single(c => c.Data!.modID == 1).btn!);
        string damaged = LanguagesTable.Instance.QuorvelName("mod_damaged");
        Text tip = w.WaitFor(() => w.Engine.Scenes.FindComponents<Text>().FirstOrDefault(t => t.Content == damaged && t.SceneObject.ActiveInHierarchy), "the damage tip", 60);
        Assert.True(menu.SceneObject.ActiveInHierarchy, "the menu did not come back under the tip");
        SKBitmap shot = w.Screenshot("damaged-tip");

        // The tip is drawn: its text's cream glyphs stand where the menu had none of that colour.
        RectF box = tip.SceneObject.RectTransform!.WorldRect;
        int glyphs = CountCream(w, shot, box), beforeGlyphs = CountCream(w, before, box);
        _output.WriteLine($"cream pixels in the tip's text box: {glyphs} (the menu alone: {beforeGlyphs})");
        Assert.True(glyphs > beforeGlyphs + 200, $"the tip's text is not on screen ({glyphs} cream pixels, {beforeGlyphs} before)");

        // The menu still works: another mod opens its stage.
        w.WaitUntil(() => !w.Engine.Scenes.FindComponents<Text>().Any(t => t.Content == damaged), "the tip to go", 20);
        GameLayer stage = w.ToStage(menu, 3);
        Assert.Equal(3, stage.GameItems.Values.First().GetData().ArrayIndex);
        GameWindow.MarkPassed(nameof(ADamagedModIsToldOnScreenAndTheMenuStillOpensAnother));
    }

    // The tip's text colour (#FFF6E6) within a few levels, sampled every second pixel.
    private static int CountCream(GameWindow w, SKBitmap shot, RectF box)
    {
        int count = 0;
        for (float x = box.XMin; x < box.XMax; x += 2)
        {
            for (float y = box.YMin; y < box.YMax; y += 2)
            {
                SKColor c = w.PixelAt(shot, new Vector2(x, y));
                if (c.Red > 235 && c.Green > 225 && c.Blue > 205 && c.Blue < 240)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public void Dispose()
    {
        _w?.Dispose();
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
