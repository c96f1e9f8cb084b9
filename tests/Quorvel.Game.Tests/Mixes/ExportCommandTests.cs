/*
 * Runs MixExportCommand on the game's real content and checks exit codes, error texts and the
 * audio written. Mix builds a small recording, Text turns it into file text that a case may
 * damage, and Run writes it to a temp folder, sets the app version, calls the command and returns
 * its code and error output. Successful exports are decoded again to check length and level;
 * failed ones must give their reason.
 */
using System.Text;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Mixes;
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;
using Quorvel.Game.Tests.PlayerMods;
using Quorvel.Game.Tests.Screens;

namespace Quorvel.Game.Tests.Mixes;

/// <summary>The export command on the game's real content: what it writes, and its exit codes.</summary>
public sealed class ExportCommandTests
{
    private const string AppVersion = "9.9.9";

    /// <summary>
    /// By default a mix the real content can play: one sound on stage in slot 0 from the start, and
    /// a bass placed in slot 1 during loop 0 that joins at the start of loop 1. Each parameter
    /// breaks one thing when changed; the sound parameter affects only slot 0.
    /// </summary>
    private static MixRecording Mix(int modId = 1, string sound = "harbor_kick", long loopSamples = 230400)
    {
        var mix = new MixRecording
        {
            Name = "Test",
            Created = DateTimeOffset.UnixEpoch,
            ModId = modId,
            ModTitle = "Neon Harbor",
            ModVersion = "1",
            LoopSamples = loopSamples,
            EndLoop = 2,
        };
        mix.Stage.Add(new MixSlotState(0, sound, true, 0, false, false));
        mix.Events.Add(MixEvent.Place(0, 100, 1, "harbor_bass"));
        mix.Events.Add(MixEvent.Join(1, 0, 1, 0));
        return mix;
    }

    /// <param name="playerMod">A player mod package put in the data folder's "mods" first.</param>
    private static (int Code, string Error) Run(TempFolder temp, string mixText, string outName, int bits = 16, byte[]? playerMod = null)
    {
        string mixPath = temp.Write("shared" + MixFile.Extension, mixText);
        string content = RealContent.For(AppVersion);
        var error = new StringWriter();
        // The version is static and has to match the one the content was made for. The finally
        // block resets it even when the command throws, so later tests do not see 9.9.9.
        AppInfo.Version = AppVersion;
        try
        {
            Engine.EngineOptions options = HeadlessHost.CreateTestOptions(content);
            if (playerMod != null)
            {
                // Player mods are looked up in the data directory, not in the content folder, so
                // the package has to be there before the command runs.
                string mods = Path.Combine(options.DataDirectory, PlayerModLibrary.FolderName);
                Directory.CreateDirectory(mods);
                File.WriteAllBytes(Path.Combine(mods, "shared.qmod"), playerMod);
            }

            // Normal output is discarded; only the error text is kept for the assertions.
            int code = MixExportCommand.Run(mixPath, temp.File(outName), bits, options, TextWriter.Null, error);
            return (code, error.ToString());
        }
        finally
        {
            AppInfo.ResetVersion();
        }
    }

    private static string Text(MixRecording mix) => Encoding.UTF8.GetString(MixFile.Write(mix));

    [Fact]
    public void AWavExportHasTheMixsLengthAndIsHeard()
    {
        using var temp = new TempFolder();
        MixRecording mix = Mix();
        (int code, string error) = Run(temp, Text(mix), "out.wav", bits: 24);
        Assert.True(code == MixExportCommand.Ok, error);
        AudioClip clip = AudioDecoder.Decode(File.ReadAllBytes(temp.File("out.wav")), "out.wav");
        // The mix ends at loop 2 with no further offset, so it lasts 2 * 230400 = 460800 samples
        // per channel.
        Assert.Equal(2 * 230400, clip.Samples);
        float peak = 0;
        foreach (float v in clip.ToLevels())
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        // The lower bound proves the file is not silent. The upper one allows half a FullScale
        // step for rounding on top of the exporter's peak, plus a little float error.
        Assert.InRange(peak, 0.05f, MixExporter.MaxPeak + 0.5f / AudioClip.FullScale + 1e-6f);
    }

    [Fact]
    public void AMixOfAPlayersModIsRenderedFromItsPackageInTheDataFolder()
    {
        using var temp = new TempFolder();
        (int code, string error) = Run(temp, Text(Mix(modId: 9006)), "out.wav", playerMod: PlayerModFixture.Package(9006));
        Assert.True(code == MixExportCommand.Ok, error);
        AudioClip clip = AudioDecoder.Decode(File.ReadAllBytes(temp.File("out.wav")), "out.wav");
        Assert.Equal(2 * 230400, clip.Samples);
        // The right length alone would also fit a silent file, so some sample must exceed 0.05.
        Assert.True(clip.ToLevels().Any(v => Math.Abs(v) > 0.05f), "the player mod's loops are not heard");
    }

    /// <summary>
    /// Each row holds a label for the failure message, the mix text, the expected exit code and a
    /// fragment of the error. Mods 77 and 9005 are both absent, yet the second is reported as a
    /// player's mod. The version row needs the writer to emit "version":1, without spaces;
    /// otherwise Replace changes nothing and the export succeeds.
    /// </summary>
    public static TheoryData<string, string, int, string> Failures() => new()
    {
        { "a mod this install lacks", Text(Mix(modId: 77)), MixExportCommand.NotPlayable, "the mod Neon Harbor (77) is not installed" },
        { "a player's mod this install lacks", Text(Mix(modId: 9005)), MixExportCommand.NotPlayable, "the player's mod Neon Harbor (9005) is not installed" },
        { "a sound the mod lacks", Text(Mix(sound: "harbor_tuba")), MixExportCommand.NotPlayable, "has no sound \"harbor_tuba\"" },
        { "another loop length", Text(Mix(loopSamples: 240000)), MixExportCommand.NotPlayable, "loops every 230400 samples here, the mix every 240000" },
        { "a damaged file", Text(Mix())[..40], MixExportCommand.UnreadableMix, "not JSON" },
        { "a newer version", Text(Mix()).Replace("\"version\":1,", "\"version\":3,"), MixExportCommand.UnreadableMix, "unknown version 3" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AMixThatCannotBeRenderedExitsWithItsReasonAndWritesNothing(string what, string mixText, int expected, string message)
    {
        using var temp = new TempFolder();
        (int code, string error) = Run(temp, mixText, "out.ogg");
        Assert.True(code == expected, $"{what}: exit code {code}, {error}");
        Assert.Contains(message, error);
        // A refused mix must not leave an empty or partial output file behind.
        Assert.False(File.Exists(temp.File("out.ogg")));
    }

    [Fact]
    public void AnOutputOfAnotherKindOrInAFolderThatCannotBeMadeIsRefused()
    {
        using var temp = new TempFolder();
        // The extension selects the format, and an unsupported one is refused as a bad argument,
        // not as a failed export.
        Assert.Equal(MixExportCommand.BadArguments, Run(temp, Text(Mix()), "out.mp3").Code);
        // A plain file takes the folder's name, so the output folder cannot be created and the
        // write fails with ExportFailed.
        temp.Write("blocker", "a file where the folder should be");
        (int code, string error) = Run(temp, Text(Mix()), Path.Combine("blocker", "out.wav"));
        Assert.Equal(MixExportCommand.ExportFailed, code);
        Assert.Contains("could not be written", error);
    }
}
