/*
 * Carries out the three player-mod commands: new-mod, validate and pack. Program.Main passes its
 * arguments on whole, command name first, and Run sends them to NewMod or Validate, or packs the
 * folder itself. Pack and validate both rest on ModPacker.Pack, where a null package means that
 * problems were found; notes go to standard output and problems to standard error. NewMod fills
 * one ModDescriptor and makes the sounds, the descriptor file and the README from it, so they
 * agree.
 */
using System.Text.Json;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Validation;
using Quorvel.Engine.Platform;
using Quorvel.Game.PlayerMods;

namespace Quorvel.ContentBuilder.PlayerMods;

/// <summary>
/// <c>new-mod DIR</c> writes a starter folder for a player's mod; <c>pack DIR --out FILE.qmod</c>
/// checks a folder and writes its package. Exit codes as the other commands: 0 done, 1 problems
/// (each printed with its file and what to do), 2 bad command line.
/// </summary>
internal static class PlayerModCommands
{
    public static int Run(string[] args)
    {
        string command = args[0];
        if (command == "new-mod")
        {
            if (args.Length != 2)
            {
                Console.Error.WriteLine("new-mod needs exactly one folder: new-mod DIR");
                return 2;
            }

            return NewMod(args[1]);
        }

        // No length check is needed before args[1]: Main sends validate here only with exactly one
        // argument after it, and one that does not start with a dash.
        if (command == "validate")
        {
            return Validate(Path.GetFullPath(args[1]));
        }

        // The positions are fixed, so "pack --out x.qmod DIR" ends here with 2. The length is
        // tested first because the later tests read args[2] and args[3]; the extension may be in
        // any letter case.
        if (args.Length != 4 || args[2] != "--out" || !args[3].EndsWith(PlayerModPackage.Extension, StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"pack needs a folder and an output file: pack DIR --out FILE{PlayerModPackage.Extension}");
            return 2;
        }

        var problems = new Problems();
        var notes = new List<string>();
        byte[]? package = ModPacker.Pack(Path.GetFullPath(args[1]), problems, notes, out byte[]? sheet);
        foreach (string note in notes)
        {
            Console.WriteLine(note);
        }

        if (package == null)
        {
            foreach (string p in problems.Items)
            {
                Console.Error.WriteLine(p);
            }

            Console.Error.WriteLine($"{problems.Items.Count} problem(s); nothing written.");
            return 1;
        }

        // The full path is needed for a bare name such as "beat.qmod": its own directory part is
        // an empty string, which CreateDirectory refuses.
        string output = Path.GetFullPath(args[3]);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        AtomicFile.WriteAllBytes(output, package);
        string sheetPath = SheetPath(output);
        AtomicFile.WriteAllBytes(sheetPath, sheet!);
        Console.WriteLine($"contact sheet: {sheetPath}");
        Console.WriteLine($"packed {args[1]} into {output} ({package.Length:N0} bytes); drop it onto the game's window or put it in the data folder's \"{PlayerModLibrary.FolderName}\" folder.");
        return 0;
    }

    /// <summary>Every check of pack; only the contact sheet is written, beside the folder as "DIR.contact.png".</summary>
    private static int Validate(string folder)
    {
        var problems = new Problems();
        var notes = new List<string>();
        // The package is built in full just to run the same checks and learn its size; its bytes
        // are then dropped.
        byte[]? package = ModPacker.Pack(folder, problems, notes, out byte[]? sheet);
        foreach (string note in notes)
        {
            Console.WriteLine(note);
        }

        if (package == null)
        {
            foreach (string p in problems.Items)
            {
                Console.Error.WriteLine(p);
            }

            Console.Error.WriteLine($"{problems.Items.Count} problem(s).");
            return 1;
        }

        // Without the trim, "/mods/mine/" would give "/mods/mine/.contact.png", inside the folder
        // being checked. The ending is added rather than put through SheetPath, because
        // ChangeExtension would turn a folder "my.mod" into "my.contact.png".
        string sheetPath = folder.TrimEnd(Path.DirectorySeparatorChar) + ".contact.png";
        AtomicFile.WriteAllBytes(sheetPath, sheet!);
        Console.WriteLine($"valid: {folder} packs into {package.Length:N0} bytes; contact sheet: {sheetPath}");
        return 0;
    }

    /// <summary>"F.qmod" gets its contact sheet beside it as "F.contact.png".</summary>
    public static string SheetPath(string package) => Path.ChangeExtension(package, ".contact.png");

    private static int NewMod(string dir)
    {
        // A missing folder passes, and so does an empty one; a single entry of any kind stops the
        // command, so none of the author's files is overwritten.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
        {
            Console.Error.WriteLine($"{dir}: the folder is not empty; new-mod writes into a new or empty folder only.");
            return 1;
        }

        string name = new DirectoryInfo(dir).Name;
        // A folder name of 1 to 60 characters becomes the title, and a longer one gives "My mod".
        // The id's upper bound has + 1 because Next excludes it, so LastId can be drawn as well. 8
        // beats at 120 bpm make a loop of 8 * 60 / 120 = 4 seconds.
        var mod = new ModDescriptor
        {
            // Any free id of the player range: a random one, so two authors rarely pick the same.
            ModId = Random.Shared.Next(PlayerModPackage.FirstId, PlayerModPackage.LastId + 1),
            Title = name.Length is > 0 and <= 60 ? name : "My mod",
            Bpm = 120,
            BeatsPerLoop = 8,
            Key = "A",
            Mode = "minor",
            Progression = [1, 6, 3, 7],
            Art = new ArtStyle(),
            Sounds =
            [
                new SoundDescriptor { Name = "my_beat", Kind = SoundKind.Beat, Preset = Synth.Presets(SoundKind.Beat).First(), File = "sounds/my_beat.ogg" },
                new SoundDescriptor { Name = "my_tune", Kind = SoundKind.Melody, Preset = Synth.Presets(SoundKind.Melody).First(), File = "sounds/my_tune.ogg" },
            ],
        };
        // WriteAllBytes does not create folders, so both sub-folders come first; this makes the
        // mod's own folder as well. The name "sounds" has to match the start of each File path
        // above.
        Directory.CreateDirectory(Path.Combine(dir, "sounds"));
        Directory.CreateDirectory(Path.Combine(dir, ModPacker.PicturesFolder));
        foreach (SoundDescriptor sound in mod.Sounds)
        {
            RenderedSound r = Synth.Render(mod, sound);
            File.WriteAllBytes(Path.Combine(dir, sound.File!), OggWriter.EncodeUnderPeak(r.Left, r.Right, Synth.DecodedPeakCeiling));
        }

        // Works on a copy because ModDescriptor.s_json is shared: the copy keeps its settings,
        // adds indentation and leaves out null properties, so the starter file shows only what is
        // set.
        var options = new JsonSerializerOptions(ModDescriptor.s_json) { WriteIndented = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
        File.WriteAllText(Path.Combine(dir, ModPacker.DescriptorName), JsonSerializer.Serialize(mod, options) + "\n");
        File.WriteAllText(Path.Combine(dir, "README.md"), Readme(mod));
        Console.WriteLine($"wrote a starter mod \"{mod.Title}\" (id {mod.ModId}) into {dir}; pack it with: pack {dir} --out {name}{PlayerModPackage.Extension}");
        return 0;
    }

    /// <summary>
    /// With one $, a brace in this text opens an interpolation, so a literal JSON object here would
    /// need its braces doubled. The indentation up to the closing quotes is dropped from the
    /// output.
    /// </summary>
    private static string Readme(ModDescriptor mod) => $"""
        # {mod.Title}

        A mod of your own for Quorvel. Change what you like, then pack it:

            dotnet run --project tools/Quorvel.ContentBuilder -- pack THIS_FOLDER --out {mod.Title}.qmod

        and drop the `.qmod` file onto the game's window (or put it in the `mods` folder of the game's
        data folder). It shows under "My mods".

        ## What is here

        - `mod.json`: the mod. `modId` ({mod.ModId}) must stay between {PlayerModPackage.FirstId} and
          {PlayerModPackage.LastId}; `title` is the name on its card; `bpm` and `beatsPerLoop` set the
          loop ({mod.BeatsPerLoop} beats at {mod.Bpm} bpm = {mod.LoopSeconds:0.###} s); `sounds` lists
          each sound with its `name` (letters, digits, `_`), `kind` (Beat, Effect, Melody, Voice: the
          costume's colours) and `file`, or a synthesiser `preset` instead of a file. `combos`
          (optional) lists bonus combos, each a `name` and three or four of the mod's `sounds`
          (for example "Night Drive" with `["a", "b", "c"]`); heard together on the stage, a combo
          shows its name over the stage with a bonus loop.
        - `sounds/`: your loops, OGG Vorbis or WAV at 48000 Hz, each exactly one loop long (or two,
          with `"periods": 2`). The two here were made by the game's synthesiser: replace them.
        - `pictures/` (optional): `cover.png`, `background.png`, `<sound>_icon.png` and
          `<sound>_costume.png` replace the pictures the builder draws. Each must have the size of the
          drawn one; `pack` says which size when one does not fit.
        """;
}
