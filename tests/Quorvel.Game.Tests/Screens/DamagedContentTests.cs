/*
 * Plays the game against a private copy of the packaged content with one or more files spoiled,
 * and checks what the player is told and what the log names. Each test copies the content to a
 * temporary folder, damages it there, starts a GameRun on the copy and steps frames until a
 * message, tip or stage turns up. The damage has to be written before the GameRun exists, because
 * the run reads that folder from its start. The run is declared inside the try block, so it is
 * disposed before the finally block deletes the folder under it. Damage to the main menu or the
 * tables ends in the text FatalText reads, while a damaged mod file or sound ends in a tip.
 */
using Quorvel.Game.Resources;
using Quorvel.Game.Screens;

namespace Quorvel.Game.Tests.Screens;

/// <summary>Packaged content with a flipped byte: the file is refused by its hash, named in the log, and the player is told.</summary>
public sealed class DamagedContentTests
{
    [Fact]
    public void AFlippedByteInATableIsCaughtByItsHashNamedAndTold()
    {
        // The GUID gives a folder that does not exist yet. CopyFolder needs that, because its
        // File.Copy call throws when a target is already there.
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            // The largest table is the language table, whose damage garbles texts without a word.
            string table = new DirectoryInfo(Path.Combine(copy, "data")).EnumerateFiles("*", SearchOption.AllDirectories)
                .Where(f => f.FullName.Contains(Path.DirectorySeparatorChar + "Tables" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                .OrderByDescending(f => f.Length).First().FullName;
            byte[] bytes = File.ReadAllBytes(table);
            // XOR with 1 flips the lowest bit of the middle byte, so 0x41 becomes 0x40 and the
            // file keeps its length. A check on size alone would therefore miss the damage.
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(table, bytes);

            using var run = new GameRun(contentDirectory: copy);
            // Looks for one word rather than a full sentence, in whichever Text component of the
            // loaded scenes carries it.
            run.RunUntil(() => run.Engine.Scenes.FindComponents<Engine.UI.Text>().Any(t => t.Content.Contains("damaged", StringComparison.Ordinal)), "the damage notice", maxFrames: 100_000);

            string name = Path.GetFileName(table);
            // The three conditions sit in one predicate, so a single log line must hold the level,
            // the file name and the verdict. Pieces spread over several lines do not pass.
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
            // Exactly one entry: an intact file that was wrongly refused would fail here just as a
            // missed one would.
            Assert.Single(QuorvelResourceManager.Instance.DamagedFiles);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Theory]
    [InlineData("LocalUI/Prefabs/Layers/MainLayer.prefab")]
    [InlineData("LocalUI/Atlas/mainLayer.spriteatlas")]
    [InlineData("LocalUI/Atlas/mainLayer.png")]
    public void ADamagedMainMenuFileIsNamedOnScreenInsteadOfABlackWindow(string file)
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            // The test data uses forward slashes, which Path.Combine keeps and .NET accepts on
            // Windows as well.
            string path = Path.Combine(copy, "assets", file);
            // Without this check a renamed asset would go unnoticed: WriteAllText would create a
            // new, unused file and leave the real one intact.
            Assert.True(File.Exists(path), path);
            // An opening brace that is never closed is neither valid JSON nor a picture, so the
            // same text spoils the template, the atlas and the image.
            File.WriteAllText(path, "{ not what this file should hold");

            using var run = new GameRun(contentDirectory: copy);
            run.RunUntil(() => FatalText(run) != null, "the damage message", maxFrames: 100_000);

            string message = FatalText(run)!;
            // The expected name keeps its extension, because two of the cases,
            // mainLayer.spriteatlas and mainLayer.png, differ in nothing else.
            Assert.Contains(Path.GetFileName(file), message, StringComparison.Ordinal);
            Assert.Contains("damaged", message, StringComparison.Ordinal);
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(Path.GetFileName(file), StringComparison.Ordinal));
            // The message has to replace the menu, not lie on top of a half-built one.
            Assert.Null(run.Menu);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Theory]
    [InlineData("Mod1/Prefab/bg_0.prefab", false)]
    [InlineData("Mod1/Atlas/bg1.spriteatlas", false)]
    // The icon atlas: without it every tray icon would be blank.
    [InlineData("Mod1/Atlas/mod1.spriteatlas", false)]
    [InlineData("Mod1/Atlas/mod1.png", false)]
    // One flipped character that still parses (a tint): only the catalogue's hash tells it from the real file.
    [InlineData("Mod1/Prefab/bg_0.prefab", true)]
    public void ADamagedModSaysItsFilesAreDamagedNotThatTheNetworkIsDown(string file, bool stillParses)
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            string path = Path.Combine(copy, "assets", file);
            Assert.True(File.Exists(path), path);
            if (stillParses)
            {
                string text = File.ReadAllText(path);
                int tint = text.IndexOf("#FFFFFFFF", StringComparison.Ordinal);
                // IndexOf gives -1 when the tint is absent, and the slices below would then cut
                // the text at the wrong place instead of failing clearly.
                Assert.True(tint >= 0, "the template has no white tint to flip");
                // The tint is nine characters long, '#' at index tint and the last F at tint + 8.
                // The slices keep the first eight, put E in place of the ninth and go on from tint
                // + 9, giving "#FFFFFFFE", which is still a valid colour.
                File.WriteAllText(path, text[..(tint + 8)] + "E" + text[(tint + 9)..]);
            }
            else
            {
                File.WriteAllText(path, "{ not what this file should hold");
            }

            using var run = new GameRun(contentDirectory: copy);
            run.ToMainMenu();
            // OpenLoading shows the loading screen directly, without a press on a card, so the
            // menu is hidden by hand first.
            Quorvel.Game.Screens.LayerManager.HideLayer(Quorvel.Game.Core.QuorvelConsts.Layer.MainLayer);
            // The row comes from the real table, so the loading screen reaches for the Mod1 files,
            // one of which was spoiled above.
            GameLoadLayer loading = DialogTests.OpenLoading(run, Quorvel.Game.Tables.ModListTable.Instance.GetGameTableDatas().First(m => m.modID == 1));
            string damaged = Quorvel.Game.Tables.LanguagesTable.Instance.QuorvelName("mod_damaged");
            // Guards the text search below: if the lookup handed back the key itself, the test
            // would be waiting for a key instead of a sentence.
            Assert.NotEqual("mod_damaged", damaged);
            // Microsecond frames: the 7-second bar cannot run out here, however long the reading takes,
            // so a tip that waits for the bar's end never comes.
            run.Host.NextFrameSeconds = () => 1e-6;
            // This is game time, which advances by a microsecond a frame here, so the difference
            // taken below does not grow with a slow disk the way wall time would.
            double opened = run.Engine.Time.Time;
            // The frame limit is lifted because the number of such tiny frames that pass during a
            // disk read depends on the machine.
            run.RunUntil(() => Quorvel.Game.Assets.GameResourceManager.Instance.DamagedFile != null, "the damaged file read", maxFrames: int.MaxValue);
            run.RunUntil(() => !loading.IsAlive, "the loading screen closed at once", maxFrames: 3);
            // CurProgress runs from 0 to 100, so this allows less than one percent. The bar gains
            // 100 / 7 percent a second, and one percent would take 0.07 seconds, or 70,000 of
            // these frames.
            Assert.True(loading.CurProgress < 1f, $"the bar went on to {loading.CurProgress}%");
            // The tip's template is read from disk: real time, still a tiny part of the bar's seven seconds.
            run.RunUntil(() => run.Engine.Scenes.FindComponents<Engine.UI.Text>().Any(t => t.Content == damaged), "the damage tip", maxFrames: int.MaxValue);
            Assert.True(run.Engine.Time.Time - opened < 0.1, $"the tip came {run.Engine.Time.Time - opened} s after the card");
            run.Host.NextFrameSeconds = null;

            // "nonet" is the tip shown for a mod whose assets fail to load. Damage must not be
            // reported as that.
            Assert.DoesNotContain(run.Engine.Scenes.FindComponents<Engine.UI.Text>(), t => t.Content == Quorvel.Game.Tables.LanguagesTable.Instance.QuorvelName("nonet"));
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("Mod 1 cannot be played", StringComparison.Ordinal) && l.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void ADamagedPromotionDialogDoesNotHoldTheStartForGood()
    {
        // Version 1.0.0 has a promotion row, so the start would wait for a dialog that cannot show.
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        // The content version and the appVersion given to GameRun below have to agree, or the
        // promotion row would not belong to the version being started.
        CopyFolder(RealContent.For("1.0.0"), copy);
        try
        {
            File.WriteAllText(Path.Combine(copy, "assets", "LocalUI/Prefabs/Layers/AdLayer.prefab"), "{ not what this file should hold");

            using var run = new GameRun(appVersion: "1.0.0", contentDirectory: copy);
            // Reaching the menu is the main check: the start counts the promotion as one of its
            // steps, and a dialog that cannot open must not keep that step pending.
            run.ToMainMenu();
            Assert.Null(run.Find<AdLayer>());
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("The promotion dialog could not be opened", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void EveryTableDamagedShowsAMessageInsteadOfAnEmptyMenu()
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            // Separators on both sides of the name match a folder called exactly Tables. ToList
            // finishes the listing before the loop starts rewriting those files.
            List<FileInfo> tables = new DirectoryInfo(Path.Combine(copy, "data")).EnumerateFiles("*", SearchOption.AllDirectories)
                .Where(f => f.FullName.Contains(Path.DirectorySeparatorChar + "Tables" + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
            // An empty list would leave the content intact, and the test would then fail much
            // later, waiting for a message that has no reason to come.
            Assert.NotEmpty(tables);
            foreach (FileInfo table in tables)
            {
                byte[] bytes = File.ReadAllBytes(table.FullName);
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(table.FullName, bytes);
            }

            using var run = new GameRun(contentDirectory: copy);
            run.RunUntil(() => FatalText(run) != null, "the damage message", maxFrames: 100_000);

            // The language table is damaged too: the words built into the code are all that is left.
            Assert.StartsWith("The game's tables are missing or damaged (", FatalText(run)!, StringComparison.Ordinal);
            // The menu could still open after the message appeared, so some further frames pass
            // before its absence is checked.
            run.Host.RunFrames(30);
            Assert.Null(run.Menu);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void ADamagedSoundSilencesOnlyItsPerformerAndTheStageSaysWhich()
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            // Same length, not a sound any more: the decoder refuses it (and the hash would have).
            string clip = Path.Combine(copy, "assets", "Mod1", "Audio", "harbor_bass.ogg");
            File.WriteAllBytes(clip, new byte[new FileInfo(clip).Length]);

            using var run = new GameRun(contentDirectory: copy);
            run.ToMainMenu();
            Quorvel.Game.Screens.LayerManager.HideLayer(Quorvel.Game.Core.QuorvelConsts.Layer.MainLayer);
            GameLoadLayer loading = DialogTests.OpenLoading(run, Quorvel.Game.Tables.ModListTable.Instance.GetGameTableDatas().First(m => m.modID == 1));
            // Microsecond frames hold the 7-second bar until the set is ready, however busy the machine.
            run.Host.NextFrameSeconds = () => 1e-6;
            // The wait also ends when the loading screen closes. A failed load then shows up in
            // the next wait, which has a frame limit, instead of spinning here without one.
            run.RunUntil(() => loading.IsSucceed || !loading.IsAlive, "the mod's assets", maxFrames: int.MaxValue);
            // Normal frames are needed again: at a microsecond each, seven seconds would take
            // 7,000,000 frames, far beyond the 100,000 allowed for the stage.
            run.Host.NextFrameSeconds = null;
            run.RunUntil(() => Quorvel.Game.Stage.GameLayer.s_instance != null, "the stage", maxFrames: 100_000);
            Quorvel.Game.Stage.GameLayer stage = Quorvel.Game.Stage.GameLayer.s_instance!;

            // Builds the expected tip from the same table and display name as the game, so the
            // test does not hold a copy of the sentence. The check on "Bass" then proves the
            // performer's name really went into it.
            string told = Quorvel.Game.Tables.LanguagesTable.Instance.QuorvelName("silent_sound", Quorvel.Game.Stage.SoundNames.Display("harbor_bass"));
            Assert.Contains("Bass", told, StringComparison.Ordinal);
            run.RunUntil(() => run.Engine.Scenes.FindComponents<Engine.UI.Text>().Any(t => t.Content == told), "the silent-sound tip");
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("harbor_bass", StringComparison.Ordinal) && l.Contains("stays silent", StringComparison.Ordinal));

            // The tip drifts up through the drag hint's place: the hint steps aside and comes back after it.
            Assert.False(stage.clickBtnMask!.ActiveSelf);
            run.RunUntil(() => stage.clickBtnMask.ActiveSelf, "the drag hint back after the tip", maxFrames: 5_000);

            // The tray marks the damaged sound only; placed, its performer wears the silent marker and the others play on.
            Quorvel.Game.Stage.ModItem bass = stage.GameItems.Values.Single(i => i.GetData().TableData!.modName == "harbor_bass");
            // Takes the first tray item with another sound, whichever that is. The variable's name
            // does not promise a particular instrument.
            Quorvel.Game.Stage.ModItem kick = stage.GameItems.Values.First(i => i.GetData().TableData!.modName != "harbor_bass");
            // Compares the whole list of silent items, so a second item marked by mistake fails as
            // surely as a missing mark.
            Assert.Equal([bass], stage.GameItems.Values.Where(i => i.IsSilent));
            Assert.NotEqual(kick.icon!.Color, bass.icon!.Color);
            // Find may return null, which makes the condition null, and Assert.True fails on null
            // too. A missing marker is thus caught like a hidden one.
            Assert.True(bass.icon.SceneObject.Find(Quorvel.Game.Stage.SilentMark.Name)?.ActiveInHierarchy);
            Assert.Null(kick.icon.SceneObject.Find(Quorvel.Game.Stage.SilentMark.Name));
            Assert.True(stage.PlaceFromKeyboard(bass));
            Assert.True(stage.PlaceFromKeyboard(kick));
            // Placing an item does not dress its performer at once, so the lookups by modName wait
            // until two performers have their SetMod.
            run.RunUntil(() => stage.GamePlayerItems.Values.Count(p => p.SetMod != null) == 2, "both performers dressed");
            Quorvel.Game.Stage.ModPlayerItem silent = stage.GamePlayerItems.Values.Single(p => p.GetData().TableData?.modName == "harbor_bass");
            Quorvel.Game.Stage.ModPlayerItem playing = stage.GamePlayerItems.Values.Single(p => p.GetData().TableData?.modName == kick.GetData().TableData!.modName);
            Assert.True(silent.IsSilent);
            Assert.True(silent.PauseObj!.ActiveSelf);
            Assert.False(playing.PauseObj!.ActiveSelf);
            // The order matters: the damaged performer is checked after the intact one has joined.
            // Checked earlier, it would pass simply because nobody had joined yet.
            run.RunUntil(() => playing.IsJoined, "the other performer heard");
            Assert.False(silent.IsJoined);

            // Muted, the other wears the plain marker: only the silent one's is struck through in red.
            playing.MuteAudio();
            // Both performers now show a PauseObj, so its visibility no longer tells them apart.
            // The child marker and the tint have to.
            Assert.True(playing.PauseObj.ActiveSelf);
            Assert.True(silent.PauseObj.Find(Quorvel.Game.Stage.SilentMark.Name)?.ActiveInHierarchy);
            // An absent marker and an inactive one both count as not struck through, hence the
            // fallback to false.
            Assert.False(playing.PauseObj.Find(Quorvel.Game.Stage.SilentMark.Name)?.ActiveInHierarchy ?? false);
            Assert.Equal(Quorvel.Game.Stage.SilentMark.BadgeTint, silent.PauseObj.GetComponent<Engine.UI.Image>()!.Color);
            Assert.NotEqual(Quorvel.Game.Stage.SilentMark.BadgeTint, playing.PauseObj.GetComponent<Engine.UI.Image>()!.Color);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Theory]
    // The mod lists only, or the menu's template: the language table survives, so the message is French.
    [InlineData("tables", "Les tables du jeu sont manquantes ou endommagées (")]
    [InlineData("menu", "Les fichiers du menu principal sont manquants ou endommagés. Veuillez réinstaller Quorvel.\n\n")]
    public void DamageMessagesAreInThePlayersLanguageWhileItsTableIsReadable(string damage, string french)
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            if (damage == "menu")
            {
                File.WriteAllText(Path.Combine(copy, "assets", "LocalUI", "Prefabs", "Layers", "MainLayer.prefab"), "{ not what this file should hold");
            }
            else
            {
                foreach (string table in new[] { "modMain", "modMain_o" })
                {
                    // Data files are stored under names hashed from their logical path, such as
                    // "Tables/modMain.txt", so the test computes the name the same way.
                    string path = Path.Combine(copy, "data", FindConfigFolder(copy), HashedPath.ForText("Tables/" + table + ".txt"));
                    Assert.True(File.Exists(path), path);
                    byte[] bytes = File.ReadAllBytes(path);
                    bytes[bytes.Length / 2] ^= 0x01;
                    File.WriteAllBytes(path, bytes);
                }
            }

            // The language is preset before the start, because the message is built during it.
            using var run = new GameRun(contentDirectory: copy, presetSettings: s => s.SetString("Language", "French"));
            run.RunUntil(() => FatalText(run) != null, "the damage message", maxFrames: 100_000);

            // Compares the beginning alone, since details about the damage follow the sentence.
            Assert.StartsWith(french, FatalText(run)!, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Returns the folder's name without its path. Single throws when there is no match or more
    /// than one, so an ambiguous layout stops the test.
    /// </summary>
    private static string FindConfigFolder(string content) =>
        Path.GetFileName(Directory.GetDirectories(Path.Combine(content, "data"), "quorvel_config*").Single());

    /// <summary>
    /// Null means that no fatal message is up: either the object is not in the scene or it has no
    /// Text. The waits above use that as their signal.
    /// </summary>
    private static string? FatalText(GameRun run) =>
        run.Engine.Scenes.Find("Canvas/SafeArea/FatalMessage")?.GetComponent<Engine.UI.Text>()?.Content;

    /// <summary>
    /// Copies file by file and creates the parent folders on the way, so a folder without files
    /// does not appear in the copy. Creating a folder that exists does nothing.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
