/*
 * Takes one mix through its whole life in a real game window: recorded on the stage, named and
 * saved, replayed from the list, exported as a WAV and finally checked against the analytics log.
 * The single test is one long chain, each stage needing what the last one left, so its steps can't
 * be reordered. Input goes to the window while the test polls the game's own objects, passing
 * lambdas that return null for "not yet". The export lands in a temporary folder through the
 * static MusicFolder.Override, which has to be set before the export and cleared afterwards.
 */
using Quorvel.Engine.Audio;
using Quorvel.Game.Mixes;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Testing;
using Xunit.Abstractions;

namespace Quorvel.App.Tests;

/// <summary>A mix made, kept, heard again and exported in the window, through its buttons, with the X server's mouse and keyboard.</summary>
[Trait("Category", "Window")]
public sealed class MixesWindowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Stands in for the user's music folder, so the export can be found as the only file there and
    /// goes away with the test.
    /// </summary>
    private readonly TempFolder _music = new();
    private GameWindow? _w;

    public MixesWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        // The window goes first, while the override still points to an existing folder; only then
        // is the override cleared and the folder deleted. The override is static and would
        // otherwise reach later tests in the process.
        _w?.Dispose();
        MusicFolder.Override = null;
        _music.Dispose();
    }

    [WindowFact]
    public void AMixIsRecordedSavedPlayedBackAndExportedThroughTheButtons()
    {
        MusicFolder.Override = _music.Path;
        GameWindow w = _w = new GameWindow(_output);
        MainLayer menu = w.ToMenu();
        GameLayer stage = w.ToStage(menu, 1);
        MixStageBar bar = w.WaitFor(() => w.Find<MixStageBar>(), "the stage's record button");

        // Armed by the button, the recording begins with the clock the first sound starts.
        w.ClickUntil(bar.recordBtn!, () => bar.Recorder, "the recording to arm");
        Assert.True(bar.recMark!.ActiveSelf, "the red mark shows while recording");
        w.Drag(stage.GameItems[0], stage.GamePlayerItems[0]);
        w.WaitUntil(() => bar.Recorder?.State == MixRecorderState.Recording, "the recording to begin");
        // This second performer joins while the recording already runs, so the mix must hold a
        // Join event for slot 3, which is checked after the save.
        w.Drag(stage.GameItems[9], stage.GamePlayerItems[3]);
        long loop = stage.Clock.LoopFrames;
        // Ending off a loop boundary gives the mix a length that is no whole number of loops. With
        // a loop of 192,000 frames at 48 kHz the wait ends just past 256,000 samples, about 5.3 s,
        // which the label shows as 0:05.
        w.WaitUntil(() => bar.Recorder!.RecordedSamples > loop + loop / 3, "a loop and a third recorded", 60);
        Assert.Matches(@"^0:0[5-9]$", bar.recTime!.Content);

        // Stopped by the button: the save panel names it; typed letters join the default name.
        w.ClickUntil(bar.recordBtn!, () => bar.savePanel!.ActiveSelf ? bar : null, "the save panel");
        // Read before anything is typed, because each later expectation is this name plus what the
        // keys added.
        string defaultName = bar.nameField!.Value;
        Assert.StartsWith("Neon Harbor ", defaultName);
        w.Xdotool("type", "--window", w.WindowId, "--delay", "40", " jam");
        w.WaitUntil(() => bar.nameField.Value == defaultName + " jam", "the typed name");
        // The caret walks back from the keyboard and edits where it stands, then typing puts it right again.
        w.Keys("Left", "Left", "Left", "BackSpace");
        // Three Lefts from the end of " jam" put the caret between the space and the "j", so
        // BackSpace takes the space and leaves "jam" joined to the default name.
        w.WaitUntil(() => bar.nameField.Value == defaultName + "jam", "the space before \"jam\" erased at the caret");
        w.Xdotool("type", "--window", w.WindowId, "--delay", "40", " ");
        w.Keys("End");
        // The name is right as soon as the space arrives, before End is handled, so the caret's
        // position is awaited as well.
        w.WaitUntil(() => bar.nameField.Value == defaultName + " jam" && bar.nameField.Caret == bar.nameField.Value.Length, "the name mended and the caret at its end");
        w.ClickUntil(bar.saveBtn!, () => bar.savePanel!.ActiveSelf ? null : bar, "the save");
        // A store of the test's own over the window's data folder, so the mix is looked up in what
        // was saved and not in the panel's state.
        var store = new MixStore(w.DataFolder);
        MixEntry saved = Assert.Single(store.List());
        MixRecording mix = saved.Mix!;
        Assert.Equal(defaultName + " jam", mix.Name);
        Assert.Contains(mix.Events, e => e.Kind == MixEventKind.Join && e.Slot == 3);

        // My mixes from the menu: the mix plays on its stage, performers in its costumes.
        menu = w.ClickUntil(stage.homeBtn!, () => GameWindow.Menu() is { SceneObject.ActiveInHierarchy: true } m && GameLayer.s_instance == null ? m : null, "the menu");
        MixesLayer mixes = OpenMyMixes(w);
        MixItem row = Assert.Single(mixes.Items);
        Assert.Equal(mix.Name, row.nameTxt!.Content);
        MixStageBar playing = w.ClickUntil(row.playBtn!, () => w.Find<MixStageBar>() is { Playback: not null } b ? b : null, "the playback");
        // Leaving the first stage waited until s_instance was null, so the instance found here
        // belongs to the playback.
        GameLayer replay = GameLayer.s_instance!;
        w.WaitUntil(() => replay.GamePlayerItems[0].IsJoined && replay.GamePlayerItems[3].IsJoined, "both performers to sing again", 60);
        // Item 9 was dragged to slot 3 while recording; the same modName there shows that the
        // replay restored the sound as well as the slot.
        Assert.Equal(stage.GameItems[9].GetData().TableData!.modName, replay.GamePlayerItems[3].GetData().TableData!.modName);
        w.ClickUntil(playing.playStopBtn!, () => playing.Playback == null ? playing : null, "the playback to stop");

        // Exported through the panel: the file is the mix's length and peaks under -1 dBFS.
        w.ClickUntil(replay.homeBtn!, () => GameWindow.Menu() is { SceneObject.ActiveInHierarchy: true } m && GameLayer.s_instance == null ? m : null, "the menu");
        mixes = OpenMyMixes(w);
        w.ClickUntil(mixes.Items[0].exportBtn!, () => mixes.exportPanel!.ActiveSelf ? mixes : null, "the export panel");
        // A non-null ExportTask only shows that the export has started; the done panel, awaited
        // next, shows that it has ended.
        w.ClickUntil(mixes.wav16Btn!, () => mixes.ExportTask != null ? mixes : null, "the export");
        w.WaitUntil(() => mixes.doneRoot!.ActiveSelf, "the export to finish", 60);
        string file = Assert.Single(Directory.GetFiles(Path.Combine(_music.Path, MusicFolder.SubFolder)));
        Assert.Equal(mixes.LastExport, file);
        Assert.Contains(file, mixes.doneTxt!.Content);
        Assert.True(mixes.openFolderBtn!.SceneObject.ActiveInHierarchy, "the folder can be opened from the panel");
        AudioClip exported = AudioDecoder.Decode(File.ReadAllBytes(file), file);
        // Compares exact lengths, so a tail added or a partial loop cut off by the exporter fails
        // here.
        Assert.Equal(mix.LengthSamples, exported.Samples);
        float peak = 0;
        double sum = 0;
        foreach (float v in exported.ToLevels())
        {
            peak = Math.Max(peak, Math.Abs(v));
            // Squares are summed in double, since a float total over so many samples would lose
            // the small ones.
            sum += v * (double)v;
        }

        double rms = Math.Sqrt(sum / exported.Pcm.Length);
        _output.WriteLine($"exported {exported.Samples} frames, peak {20 * Math.Log10(peak):F2} dBFS, RMS {20 * Math.Log10(rms):F1} dBFS");
        // The upper bound allows one 16-bit step for rounding. The lower one, 0.1, is -20 dBFS and
        // rules out a nearly silent file.
        Assert.InRange(peak, 0.1f, MixExporter.MaxPeak + 1f / 32767);
        Assert.True(rms > 0.01, "the mix is heard in the file");

        // Each step was reported, in the order it was taken.
        Quorvel.Game.Analytics.AnalyticDataHelper.Service.FlushAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        // Each line is a JSON object of its own. Other events share the log, so only names
        // starting with "mix_" are kept; a line without a name becomes an empty string and drops
        // out.
        List<string> events = File.ReadAllLines(Quorvel.Game.Analytics.AnalyticDataHelper.Service.EventsPath)
            .Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!["name"]?.GetValue<string>() ?? string.Empty)
            .Where(n => n.StartsWith("mix_", StringComparison.Ordinal)).ToList();
        // The whole list is compared, so an event reported twice fails just as a missing one does.
        Assert.Equal(["mix_record", "mix_save", "mix_play", "mix_export"], events);
        GameWindow.MarkPassed(nameof(AMixIsRecordedSavedPlayedBackAndExportedThroughTheButtons));
    }

    /// <summary>
    /// Needs the menu on screen and at least one saved mix: a layer with no items counts as not
    /// open yet, so with an empty store the wait could not succeed.
    /// </summary>
    private static MixesLayer OpenMyMixes(GameWindow w)
    {
        MixesMenuButton button = w.WaitFor(() => w.Find<MixesMenuButton>(), "the My mixes button");
        return w.ClickUntil(button, () => w.Find<MixesLayer>() is { Items.Count: > 0 } l ? l : null, "My mixes");
    }
}
