/*
 * Plays one long session against a real window, where the steps form a chain: the tag filter, the
 * opened stage, the placed sounds and the open settings panel are each the starting point of what
 * follows, so steps cannot be reordered freely. Input, frame pumping and screenshots go through
 * GameWindow; results are read back from the live scene objects, from pixels and from a raw
 * recording of the private sink. The helpers at the end judge that evidence: two look at
 * screenshot pixels, and the others turn the recording into a 10 ms loudness envelope and compare
 * it with itself one loop later.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;
using SkiaSharp;
using Xunit.Abstractions;

namespace Quorvel.App.Tests;

/// <summary>
/// The whole road in the game's window with the packaged content, played through the X server:
/// start-up, the promotion dialog, a tag, a card, three sounds dragged onto performers and heard,
/// one muted, home again, and the language switched to Arabic and Japanese.
/// </summary>
[Trait("Category", "Window")]
public sealed class GameWindowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Kept in a field so that Dispose can close the window after a failed assertion too; it stays
    /// null when the GameWindow constructor throws.
    /// </summary>
    private GameWindow? _w;

    public GameWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void TheWholeRoadPlaysInTheWindowWithRealInputAndSound()
    {
        GameWindow w = _w = new GameWindow(_output);

        // Start-up: the promotion dialog of this version holds the menu until "Later" is clicked.
        AdLayer dialog = w.WaitFor(() => w.Find<AdLayer>() is { btn_later: { } b } a && b.IsInteractable() ? a : null, "the promotion dialog");
        Assert.Null(GameWindow.Menu());
        SKBitmap shot = w.Screenshot("promotion");
        AssertNotBackground(w, shot, dialog.btn_later!.SceneObject.RectTransform!, "the Later button");
        // The menu counts as reached only once its layer is active and the loading layer is gone,
        // so the clicks below do not land on a covering screen.
        MainLayer menu = w.ClickUntil(dialog.btn_later!, () => GameWindow.Menu() is { SceneObject.ActiveInHierarchy: true } m && LoadLayer.s_instance == null ? m : null, "the main menu");
        w.WaitFrames(30);
        w.Screenshot("menu");

        // A tag filters the cards.
        TagItem party = menu.TagItems.Single(t => t.TagId == 4);
        w.Click(party.SceneObject.GetComponent<Toggle>()!);
        w.WaitFrames(10);
        Assert.True(party.choiceToggle!.IsOn);
        Assert.Equal(4, QuorvelGameData.MainTag);
        // Checks both directions: cards with the tag are shown and the rest hidden. Splitting at
        // commas matches whole ids, so a list like "14,40" does not count as tag 4.
        Assert.All(menu.SongItems, c => Assert.Equal(c.Data!.tags!.Split(',').Contains("4"), c.SceneObject.ActiveSelf));
        w.Screenshot("tag");

        // A card opens its loading screen and then its stage.
        SongItem card = menu.SongItems.Single(c => c.Data!.modID == 3);
        // The filter is still on here, so this mod has to carry tag 4 for its card to be visible
        // and clickable.
        w.Click(card.btn!);
        w.WaitFor(() => GameLoadLayer.s_instance, "the mod loading screen");
        GameLayer stage = w.WaitFor(() => GameLayer.s_instance is { } s && GameLoadLayer.s_instance == null ? s : null, "the stage");
        w.WaitFrames(30);
        w.Screenshot("stage");

        // Three icons dragged onto three performers, heard through the null sink.
        string raw = Path.Combine(w.DataFolder, "stage.raw");
        using Process parec = GameWindow.Run("parec", "-d", w.Sink.Monitor, "--format=float32le", "--rate=48000", "--channels=2", "--raw", raw);
        int[] slots = [1, 3, 5];
        int[] icons = stage.GameItems.Keys.Take(3).ToArray();
        for (int i = 0; i < 3; i++)
        {
            w.Drag(stage.GameItems[icons[i]], stage.GamePlayerItems[slots[i]]);
            Assert.True(stage.GamePlayerItems[slots[i]].GetData().IsSetData, $"performer {slots[i]} did not take icon {icons[i]}");
        }

        // Taken as the loop length in seconds, it sets both how long to record and the lag at
        // which the recording must repeat.
        float loop = stage.timeTimer;
        w.WaitRecorded(raw, loop * 2.6);
        w.Screenshot("playing");
        // The recorder runs until killed; waiting for its exit makes sure the file no longer grows
        // when it is read.
        parec.Kill();
        parec.WaitForExit();
        AssertLoopsRepeat(ReadFloats(raw), loop);
        // VmHWM is Linux's peak resident memory of the process. It is only logged, so a missing
        // line cannot fail the test.
        string peak = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)) ?? "VmHWM: unknown";
        _output.WriteLine($"peak memory of the test process with the window, playing three performers: {peak}");

        // One performer muted through its panel.
        ModPlayerItem muted = stage.GamePlayerItems[slots[0]];
        w.ClickAt(GameWindow.Centre(muted.itemRT!));
        w.WaitFor(() => stage.btnPanel is { ActiveInHierarchy: true } ? stage.btnPanel : null, "the performer's panel");
        w.WaitFrames(5);
        w.Click(stage.muteBtn!);
        w.WaitFrames(5);
        Assert.True(muted.GetData().IsMute);
        // The flag alone would not prove silence, so the audio source's volume is checked as well,
        // and then that a second performer stayed unmuted.
        Assert.Equal(0f, muted.audioSource!.Volume);
        Assert.False(stage.GamePlayerItems[slots[1]].GetData().IsMute);

        // The panel is modal: the first click on Home only closes it; the second goes home, where
        // the same menu comes back.
        w.Click(stage.homeBtn!);
        w.WaitUntil(() => !stage.btnPanel!.ActiveInHierarchy, "the panel closing");
        w.WaitFrames(5);
        Assert.Same(stage, GameLayer.s_instance);
        w.Click(stage.homeBtn!);
        w.WaitFor(() => menu.SceneObject.ActiveInHierarchy && GameLayer.s_instance == null ? menu : null, "the menu again");
        w.WaitFrames(20);

        // The language switches every text at once.
        w.Click(menu.setBtn!);
        w.WaitFrames(10);
        w.Click(menu.langBtn!);
        w.WaitFrames(10);
        // The same Text object is held through both switches, so its changed content shows that
        // open panels are updated in place.
        Text settingsTitle = menu.setPanel!.Find("Panel/Title")!.GetComponent<Text>()!;
        Assert.Equal("Settings", settingsTitle.Content);
        SKBitmap english = w.Screenshot("language-list");
        foreach (string language in new[] { "Arabic", "Japanese" })
        {
            // The first pass finds the list already open; a later pass reopens it if choosing a
            // language closed it.
            if (!menu.langPanel!.ActiveSelf)
            {
                w.Click(menu.langBtn!);
                w.WaitFrames(10);
            }

            // Relies on LanguageButtons having the same order as SupportedList.
            int index = LanguagesTable.Instance.SupportedList().IndexOf(language);
            w.Click(menu.LanguageButtons[index]);
            w.WaitFrames(20);
            Assert.Equal(language, w.Engine.Settings.GetString("Language", string.Empty));
            Assert.Equal(LanguagesTable.Instance.QuorvelName("settings"), settingsTitle.Content);
            // Without this, a lookup that fell back to English would satisfy the comparison above.
            Assert.NotEqual("Settings", settingsTitle.Content);
            Assert.Equal(LanguagesTable.Instance.QuorvelName("tag_new"), menu.TagItems[0].nameText!.Content);
            SKBitmap shown = w.Screenshot("language-" + language);
            Assert.True(DiffersIn(w, english, shown, settingsTitle.SceneObject.RectTransform!), $"the settings title looks the same in {language}");
        }

        // Japanese was chosen last. SupportedListShow is read at the index found in SupportedList,
        // so the two lists must stay parallel.
        Assert.Equal(LanguagesTable.Instance.SupportedListShow()[LanguagesTable.Instance.SupportedList().IndexOf("Japanese")], menu.langTxt!.Content);
        GameWindow.MarkPassed(nameof(TheWholeRoadPlaysInTheWindowWithRealInputAndSound));
    }

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// Judges by the centre pixel's summed channels, out of 765: (70, 70, 70) gives 210 and passes,
    /// (60, 60, 60) gives 180 and fails. It therefore suits only bright elements on a dark
    /// background.
    /// </summary>
    private static void AssertNotBackground(GameWindow w, SKBitmap shot, RectTransform rect, string what)
    {
        SKColor c = w.PixelAt(shot, GameWindow.Centre(rect));
        Assert.True(c.Red + c.Green + c.Blue > 200, $"{what} is not drawn at {GameWindow.Centre(rect)}: {c}");
    }

    /// <summary>
    /// Samples every second point in both directions and needs more than 20 clearly changed ones,
    /// so slight rendering noise does not count as a new text.
    /// </summary>
    private static bool DiffersIn(GameWindow w, SKBitmap a, SKBitmap b, RectTransform rect)
    {
        var r = rect.WorldRect;
        int changed = 0;
        for (float y = r.YMin; y < r.YMax; y += 2)
        {
            for (float x = r.XMin; x < r.XMax; x += 2)
            {
                SKColor p = w.PixelAt(a, new Vector2(x, y)), q = w.PixelAt(b, new Vector2(x, y));
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60)
                {
                    changed++;
                }
            }
        }

        return changed > 20;
    }

    /// <summary>
    /// The recording holds sound, and its loudness envelope repeats with the loop's length: every
    /// performer restarts at each boundary, so one loop later the mix is the same.
    /// </summary>
    private void AssertLoopsRepeat(float[] samples, float loopSeconds)
    {
        // Must match the rate and the two interleaved float channels requested from parec.
        const int rate = 48_000;
        const int window = rate / 100; // 10 ms
        int frames = samples.Length / 2;
        var envelope = new double[frames / window];
        for (int w = 0; w < envelope.Length; w++)
        {
            double sum = 0;
            for (int f = w * window; f < (w + 1) * window; f++)
            {
                sum += samples[f * 2] * samples[f * 2] + samples[f * 2 + 1] * samples[f * 2 + 1];
            }

            // Root mean square over both channels, hence 2 * 480 = 960 samples per window.
            envelope[w] = Math.Sqrt(sum / (2 * window));
        }

        double peak = envelope.Max();
        _output.WriteLine($"recorded {frames / (double)rate:F1} s, loudest 10 ms at {peak:F3}");
        Assert.True(peak > 0.02, $"the recording is silent (loudest 10 ms window {peak:F4})");

        // Compare the envelope with itself one loop later, over the part after the first boundary.
        int lag = (int)Math.Round(loopSeconds * 100);
        // Works back from the end, leaving ten windows unused. With an 8 s loop, lag is 800 and
        // 2.6 loops give 2080 windows, so start is 470: windows 470 to 1269 are compared with 1270
        // to 2069.
        int start = envelope.Length - 2 * lag - 10;
        Assert.True(start > 0, $"the recording ({envelope.Length / 100.0} s) is shorter than two loops of {loopSeconds} s");
        double Correlation(int shift)
        {
            double sab = 0, saa = 0, sbb = 0;
            for (int i = start; i < start + lag; i++)
            {
                double x = envelope[i], y = envelope[i + shift];
                sab += x * y;
                saa += x * x;
                sbb += y * y;
            }

            // The envelope is never negative, so this lies between 0 and 1; the tiny term avoids
            // dividing by zero on silence.
            return sab / Math.Sqrt(saa * sbb + 1e-12);
        }

        double atLoop = Correlation(lag);
        // Steady loudness would correlate well at any shift, so a shift unrelated to the loop
        // serves as the control: 800 / 3 + 7 = 273 windows.
        double offLoop = Correlation(lag / 3 + 7);
        _output.WriteLine($"envelope correlation one loop apart {atLoop:F3}, a third of a loop apart {offLoop:F3}");
        Assert.True(atLoop > 0.9, $"the mix does not repeat with the loop length (correlation {atLoop:F3})");
        Assert.True(atLoop > offLoop, "the mix repeats no better at the loop length than elsewhere");
    }

    private static float[] ReadFloats(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var floats = new float[bytes.Length / 4];
        // Copies whole floats only, so a tail cut off by the kill is dropped: 10 bytes give 2
        // floats from 8 bytes.
        Buffer.BlockCopy(bytes, 0, floats, 0, floats.Length * 4);
        return floats;
    }
}
