/*
 * Drives the My mixes screen through a whole game run and checks its layout, its export panel and
 * its keyboard focus. Each test writes a mix with one sound to a temporary folder, puts the path
 * in the static MixService.PendingOpen before going to the main menu, and waits until MixesLayer
 * is open with one item. From there the tests call the screen's own methods and step the host
 * before reading what changed. The static hooks that one test replaces are put back in its finally
 * block, because they outlive the run.
 */
using System.Text;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Mixes;
using Quorvel.Game.Screens;
using Quorvel.Game.Tests.Screens;

namespace Quorvel.Game.Tests.Mixes;

/// <summary>"My mixes" laid out for the player's reading direction, a long name kept short of the buttons.</summary>
public sealed class MixesScreenTests
{
    [Theory]
    [InlineData("English", false)]
    [InlineData("Arabic", true)]
    public void InArabicTheHomeButtonTitleRowsAndDialogButtonsSwapSides(string language, bool mirrored)
    {
        using var temp = new TempFolder();
        // Eight characters and 52 W's make a name of 60. The wide letters overflow the row's box,
        // which the checks for the ellipsis depend on.
        string name = "Evening " + new string('W', 52);
        var mix = new MixRecording { Name = name, Created = DateTimeOffset.UnixEpoch, ModId = 1, ModTitle = "Neon Harbor", ModVersion = "1", LoopSamples = 230400, EndLoop = 1 };
        mix.Stage.Add(new MixSlotState(0, "harbor_kick", true, 0, false, false));
        string file = temp.Write("evening" + MixFile.Extension, Encoding.UTF8.GetString(MixFile.Write(mix)));
        using var run = new GameRun(presetSettings: s => s.SetString("Language", language));
        MixService.PendingOpen = file;
        run.ToMainMenu();
        // IsOpen is tested first, so Find is only dereferenced once the screen exists.
        run.RunUntil(() => MixesLayer.IsOpen && run.Find<MixesLayer>()!.Items.Count == 1, "My mixes with the mix");
        run.Host.Step();
        MixesLayer screen = run.Find<MixesLayer>()!;
        MixItem row = screen.Items[0];
        // The order within a pair does not tell which half of the screen it sits in; the centre
        // line is kept to check that for the back button.
        float middle = screen.SceneObject.RectTransform!.WorldRect.Center.X;

        // Each pair: what stands first in reading order, then what follows it.
        (Component First, Component Then)[] pairs =
        [
            (screen.backBtn!, screen.backBtn!.Transform.Parent!.SceneObject.Find("Title")!.GetComponent<Text>()!),
            (row.nameTxt!, row.playBtn!),
            (screen.renameOkBtn!, screen.renameCancelBtn!),
            (screen.wav16Btn!, screen.oggBtn!),
        ];
        foreach ((Component first, Component then) in pairs)
        {
            // Centres are compared, not edges, so widths do not matter. With centres at 100 and
            // 300 the pair passes in English and fails in Arabic; equal centres fail in both.
            float a = first.SceneObject.RectTransform!.WorldRect.Center.X, b = then.SceneObject.RectTransform!.WorldRect.Center.X;
            Assert.True(mirrored ? a > b : a < b, $"{first.SceneObject.Name} at {a}, {then.SceneObject.Name} at {b}");
        }

        // The comparison is true only when the button is right of the centre line, so it has to
        // equal the mirrored flag itself.
        Assert.Equal(mirrored, screen.backBtn!.SceneObject.RectTransform!.WorldRect.Center.X > middle);
        Assert.Equal(mirrored ? Alignment.MiddleRight : Alignment.MiddleLeft, row.nameTxt!.Alignment);

        // The longest name the store keeps ends in "…" inside its box instead of running under the buttons.
        Text shown = row.nameTxt!;
        // An infinite wrap width measures the text as one line. Wrapping at the box would hide an
        // overflow by breaking the line.
        float drawn = run.Host.Engine.UI.TextMeasurer.Measure(shown.Content, shown.Font, shown.FontSize, float.PositiveInfinity, 1f).X;
        Assert.True(drawn <= shown.RectTransform.Size.X, $"\"{shown.Content}\" is {drawn} wide in a box of {shown.RectTransform.Size.X}");
        // The kept beginning shows that the name was shortened from its end, not replaced by
        // another text.
        Assert.StartsWith("Evening WW", shown.Content);
        Assert.EndsWith(LineFit.Ellipsis, shown.Content);

        // So does it in the export panel's title and in the question before deleting.
        screen.AskExport(row.Entry!);
        run.Host.Step();
        Text title = screen.exportTitle!;
        Assert.True(Wide(title, float.PositiveInfinity) <= title.RectTransform.Size.X, $"\"{title.Content}\" spills out of the export panel");
        screen.AskDelete(row.Entry!);
        run.Host.Step();
        Text question = screen.confirmTxt!;
        // The question may take several lines, so it is measured wrapped at its own box. The run
        // of W's has no space to break at and could still stick out, which this catches.
        Assert.True(Wide(question, question.RectTransform.Size.X) <= question.RectTransform.Size.X, $"\"{question.Content}\" spills out of the question");
        Assert.Contains("Evening WW", question.Content);

        // Gives the width of the text as laid out: wrapAt is the box width for wrapped text, or
        // infinity for a single line.
        float Wide(Text t, float wrapAt) => run.Host.Engine.UI.TextMeasurer.Measure(t.Content, t.Font, t.FontSize, wrapAt, 1f).X;
    }

    [Fact]
    public void AFolderThatCannotBeOpenedAfterAnExportIsToldOnThePanel()
    {
        using var temp = new TempFolder();
        var mix = new MixRecording { Name = "Short", Created = DateTimeOffset.UnixEpoch, ModId = 1, ModTitle = "Neon Harbor", ModVersion = "1", LoopSamples = 230400, EndLoop = 1 };
        mix.Stage.Add(new MixSlotState(0, "harbor_kick", true, 0, false, false));
        string file = temp.Write("short" + MixFile.Extension, Encoding.UTF8.GetString(MixFile.Write(mix)));
        var asked = new List<string>();
        // Exports go below the temporary folder, so the test leaves nothing in the real music
        // folder.
        MusicFolder.Override = Path.Combine(temp.Path, "music");
        // Stands in for the system's folder opener: it notes each folder asked for and returns
        // false, which sends the screen down its failure path.
        MixesLayer.OpenFolder = folder =>
        {
            asked.Add(folder);
            return false;
        };
        // The run is declared inside the try, so it is disposed before the finally block restores
        // the static hooks.
        try
        {
            using var run = new GameRun();
            MixService.PendingOpen = file;
            run.ToMainMenu();
            run.RunUntil(() => MixesLayer.IsOpen && run.Find<MixesLayer>()!.Items.Count == 1, "My mixes with the mix");
            MixesLayer screen = run.Find<MixesLayer>()!;
            screen.AskExport(screen.Items[0].Entry!);
            screen.StartExport(MixAudioFormat.Wav16);
            // The clips decode and the mix renders on workers in real time: frames of a microsecond
            // wait for them without spending the frame budget.
            run.Host.NextFrameSeconds = () => 1e-6;
            // The open-folder button becoming active marks the end of the export. The frame limit
            // is lifted because the number of such tiny frames depends on how long the workers
            // take.
            run.RunUntil(() => screen.openFolderBtn!.SceneObject.ActiveInHierarchy, "the finished export", maxFrames: int.MaxValue);
            // Clears the tiny frame time before the click, so the rest runs at the host's usual
            // pace.
            run.Host.NextFrameSeconds = null;
            // Taken before the click, so that the later comparison shows the failure message was
            // added after this text and did not replace it.
            string saved = screen.doneTxt!.Content;

            run.Click(screen.openFolderBtn!);
            // Exactly one request, for the export folder. The expected path is worked out while
            // the override still applies.
            Assert.Equal([MusicFolder.ExportFolder()], asked);
            Assert.StartsWith(saved, screen.doneTxt.Content);
            Assert.EndsWith("The folder could not be opened here: the file is in the folder named above.", screen.doneTxt.Content);
            Assert.False(screen.openFolderBtn!.SceneObject.ActiveInHierarchy, "a button that cannot work stays offered");
        }
        finally
        {
            // Both hooks are static: left in place, they would send later tests to a deleted
            // folder and a stub that always fails.
            MusicFolder.Override = null;
            MixesLayer.OpenFolder = FolderOpener.Open;
        }
    }

    [Fact]
    public void TheKeyboardReachesOnlyMyMixesAndThenOnlyItsOpenDialogNotTheMenuBeneath()
    {
        using var temp = new TempFolder();
        var mix = new MixRecording { Name = "Evening", Created = DateTimeOffset.UnixEpoch, ModId = 1, ModTitle = "Neon Harbor", ModVersion = "1", LoopSamples = 230400, EndLoop = 1 };
        mix.Stage.Add(new MixSlotState(0, "harbor_kick", true, 0, false, false));
        string file = temp.Write("evening" + MixFile.Extension, Encoding.UTF8.GetString(MixFile.Write(mix)));
        using var run = new GameRun();
        MixService.PendingOpen = file;
        run.ToMainMenu();
        run.RunUntil(() => MixesLayer.IsOpen && run.Find<MixesLayer>()!.Items.Count == 1, "My mixes with the mix");
        run.Host.Step();
        MixesLayer screen = run.Find<MixesLayer>()!;
        var focus = run.Host.Engine.Focus;

        // Every focus candidate must lie under the given root. The check for an empty list comes
        // first, because Assert.All passes on a list with no elements.
        void AssertAllInside(SceneObject root, string what)
        {
            Assert.NotEmpty(focus.Candidates);
            Assert.All(focus.Candidates, c => Assert.True(c.Transform.IsChildOf(root.Transform), $"{c.SceneObject.Name} outside {what} takes the focus"));
        }

        AssertAllInside(screen.SceneObject, "My mixes");
        screen.AskDelete(screen.Items[0].Entry!);
        // The candidates are read after a frame has run with the question open.
        run.Host.Step();
        AssertAllInside(screen.confirmPanel!, "the delete question");

        // The back key still closes the dialog first, then the screen.
        run.Host.Engine.Input.QueueBack();
        run.Host.RunFrames(2);
        Assert.False(screen.confirmPanel!.ActiveInHierarchy);
        Assert.True(MixesLayer.IsOpen);
    }
}
