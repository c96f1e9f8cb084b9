using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tests.Screens;

namespace Quorvel.Game.Tests.PlayerMods;

/// <summary>A player mod on the main menu: its tag on the tag bar, and what removing it leaves there.</summary>
public sealed class PlayerModMenuTests
{
    private const int Id = 9002;

    [Theory]
    [InlineData(1000, 720)]   // "My mods" makes the tags overflow the bar; without it they fit
    [InlineData(720, 1000)]   // a narrow window: the tags overflow with or without it
    [InlineData(1100, 720)]   // with "My mods" the tags just fill the bar
    public void TheMyModsTagIsScrolledIntoViewAndRemovingTheLastModLeavesNoTagCutOff(int width, int height)
    {
        using var data = new TempFolder();
        string mods = Path.Combine(data.Path, PlayerModLibrary.FolderName);
        Directory.CreateDirectory(mods);
        File.WriteAllBytes(Path.Combine(mods, "remix.qmod"), PlayerModFixture.Package(Id));
        using var run = new GameRun(dataDirectory: data.Path);
        run.Engine.Screen.SetSize(width, height);
        MainLayer menu = run.ToMainMenu();
        TagItem mine = menu.TagItems.Single(t => t.TagId == PlayerModLibrary.TagId);
        // Chosen as by its button (beyond the bar's right end until then); then the bar is pushed
        // to its right end, as a player's drag would.
        mine.SetTogTure();
        run.Host.RunSeconds(0.3);
        AssertWhollyInside(menu, mine.SceneObject.RectTransform!, "the chosen My mods tag");
        menu.tagRect!.HorizontalNormalizedPosition = 1f;
        run.Host.Step();

        SongItem card = menu.SongItems.Single(c => c.Data!.modID == Id);
        PlayerModRemoveButton remove = card.SceneObject.GetComponentInChildren<PlayerModRemoveButton>()!;
        run.Click(remove);
        run.Click(remove);
        run.Host.RunSeconds(0.3);

        Assert.DoesNotContain(menu.TagItems, t => t.TagId == PlayerModLibrary.TagId);
        Assert.DoesNotContain(menu.SongItems, c => c.Data!.modID == Id);
        TagItem chosen = Assert.Single(menu.TagItems, t => t.choiceToggle!.IsOn);
        AssertWhollyInside(menu, chosen.SceneObject.RectTransform!, "the chosen tag");
        RectF view = menu.tagRect.Viewport!.WorldRect, content = menu.tagRect.Content!.WorldRect;
        if (content.Width > view.Width)
        {
            Assert.True(content.XMax >= view.XMax - 0.5f, $"the tags end at {content.XMax}, short of the bar's right end {view.XMax}");
        }
        else
        {
            AssertWhollyInside(menu, menu.TagItems[0].SceneObject.RectTransform!, "the first tag");
            Assert.False(menu.leftObj!.ActiveSelf || menu.rightObj!.ActiveSelf, "a bar whose tags all fit marks tags beyond its edges");
        }
    }

    [Fact]
    public void APlayerModsCardKeepsItsLongNameInsideAndItsRemoveButtonSpeaksTheChosenLanguage()
    {
        using var data = new TempFolder();
        string mods = Path.Combine(data.Path, PlayerModLibrary.FolderName);
        Directory.CreateDirectory(mods);
        const string title = "Donaudampfschifffahrtsgesellschaft Remix";
        File.WriteAllBytes(Path.Combine(mods, "remix.qmod"), PlayerModFixture.Package(Id, title));
        using var run = new GameRun(dataDirectory: data.Path);
        MainLayer menu = run.ToMainMenu();
        menu.TagItems.Single(t => t.TagId == PlayerModLibrary.TagId).SetTogTure();
        run.Host.RunSeconds(0.3);
        Text Label() => menu.SongItems.Single(c => c.Data!.modID == Id).SceneObject.GetComponentInChildren<PlayerModRemoveButton>()!.SceneObject.GetComponentInChildren<Text>()!;
        Assert.Equal("Remove", Label().Content);

        // The longest name an author may give stays on one line under the cover, inside the card.
        Text name = menu.SongItems.Single(c => c.Data!.modID == Id).modName!;
        Vector2 drawn = run.Host.Engine.UI.TextMeasurer.Measure(name.Content, name.Font, name.FontSize, name.Wrap ? name.RectTransform.Size.X : float.PositiveInfinity, 1f);
        Assert.True(drawn.X <= name.RectTransform.Size.X && drawn.Y <= name.RectTransform.Size.Y,
            $"\"{name.Content}\" at {name.FontSize} needs {drawn} in a box of {name.RectTransform.Size}");
        Assert.StartsWith("Donaudampf", name.Content);

        menu.ChooseLanguage("German");
        try
        {
            run.Host.RunFrames(2);
            Assert.Equal("Entfernen", Label().Content);
            run.Click(menu.SongItems.Single(c => c.Data!.modID == Id).SceneObject.GetComponentInChildren<PlayerModRemoveButton>()!);
            run.Host.Step();
            Assert.Equal("Entfernen?", Label().Content);

            // The question is longer than the word: it stays on one line inside its badge, and the
            // badge inside the card.
            run.Host.Step();
            Text label = Label();
            RectF badge = ((RectTransform)label.SceneObject.Transform.Parent!).WorldRect, card = menu.SongItems.Single(c => c.Data!.modID == Id).SceneObject.RectTransform!.WorldRect;
            Vector2 needs = run.Host.Engine.UI.TextMeasurer.Measure(label.Content, label.Font, label.FontSize, float.PositiveInfinity, 1f);
            Assert.True(!label.Wrap && needs.X <= badge.Width, $"\"{label.Content}\" needs {needs.X} on one line in a badge {badge.Width} wide");
            Assert.True(badge.XMin >= card.XMin && badge.XMax <= card.XMax && badge.YMin >= card.YMin && badge.YMax <= card.YMax, $"the badge {badge} leaves the card {card}");
        }
        finally
        {
            // The language table outlives the run: later tests read English.
            menu.ChooseLanguage("English");
        }
    }

    [Fact]
    public void APackageDroppedOnTheMenuJoinsMyModsAndItsCardOpensThroughTheTipAboveIt()
    {
        using var outside = new TempFolder();
        string file = outside.Write("remix.qmod", PlayerModFixture.Package(Id, "Dropped Remix"));
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();

        run.Engine.Input.QueueDroppedFiles([file]);
        run.RunUntil(() => run.Menu!.SongItems.Any(c => c.Data!.modID == Id && c.SceneObject.ActiveInHierarchy), "the dropped mod's card");
        menu = run.Menu!;
        Assert.Equal(PlayerModLibrary.TagId, Assert.Single(menu.TagItems, t => t.choiceToggle!.IsOn).TagId);
        SongItem card = menu.SongItems.Single(c => c.Data!.modID == Id);

        // "Dropped Remix was added to My mods." floats over the card for seconds; a press goes through it.
        run.RunUntil(() => run.Engine.Scenes.FindComponents<Text>().Any(t => t.Content.StartsWith("Dropped Remix", StringComparison.Ordinal) && t.Transform.Parent!.SceneObject.Name == "TipWindow"), "the tip");
        run.Host.RunFrames(3);
        run.Click(card.btn!);
        run.RunUntil(() => GameLayer.s_instance is { CurModId: Id }, "the dropped mod's stage");
    }

    private static void AssertWhollyInside(MainLayer menu, RectTransform tag, string what)
    {
        RectF view = menu.tagRect!.Viewport!.WorldRect, r = tag.WorldRect;
        Assert.True(r.XMin >= view.XMin - 0.5f && r.XMax <= view.XMax + 0.5f, $"{what} spans {r.XMin}..{r.XMax}, the bar shows {view.XMin}..{view.XMax}");
    }
}
