/*
 * Reads the command line and runs the content build. Main answers help itself, hands new-mod, pack
 * and validate DIR to PlayerModCommands, and parses --src and --out for build, publish and
 * validate. Run then loads the sources and puts these three through the same BuildPipeline.Run;
 * they differ in what is written afterwards. A null output means problems, which are listed and
 * end the command before its output is written. MixReport turns the pipeline's figures into the
 * table printed on success.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Packaging;
using Quorvel.ContentBuilder.Validation;
using Quorvel.Game.Core;

namespace Quorvel.ContentBuilder;

public static class Program
{
    private const string Usage = """
        Quorvel content builder: authoring sources (content/src) to packaged content.

        usage:
          Quorvel.ContentBuilder build    [--src DIR] [--out DIR]   write data/, assets/ and resources/ under DIR
                                                                     (default: content/build next to content/src),
                                                                     and a contact sheet per mod in contact-sheets/
          Quorvel.ContentBuilder publish  --out DIR [--src DIR]     write a content-server release into DIR
          Quorvel.ContentBuilder validate [--src DIR]               check everything, report every problem, write nothing
          Quorvel.ContentBuilder validate DIR                       check your mod's folder; write only its contact sheet, DIR.contact.png
          Quorvel.ContentBuilder new-mod  DIR                       write a starter folder for your own mod into DIR
          Quorvel.ContentBuilder pack     DIR --out FILE.qmod       check your mod's folder and write its package,
                                                                     with its contact sheet as FILE.contact.png
          Quorvel.ContentBuilder --help

        Exit codes: 0 done, 1 problems in the sources (each printed with its file and line), 2 bad command line.
        """;

    public static int Main(string[] args)
    {
        // The game's reader logs the problems it raises; the builder reports them itself, with file and line.
        GameLog.DebugLevel = EDebugLevel.Exception;
        // Asking for help is a success (0); giving no command prints the same text but counts as a
        // bad command line (2).
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string command = args[0];
        // validate has two meanings: "validate my-mod" checks a player's folder, while "validate"
        // alone or "validate --src DIR" goes on to the content sources below. The dash test keeps
        // "validate --src" with its value missing from being taken for a folder.
        if (command is "new-mod" or "pack" || (command == "validate" && args.Length == 2 && !args[1].StartsWith('-')))
        {
            return PlayerMods.PlayerModCommands.Run(args);
        }

        if (command is not ("build" or "publish" or "validate"))
        {
            Console.Error.WriteLine($"unknown command \"{command}\"\n\n{Usage}");
            return 2;
        }
        string? src = null, outDir = null;
        for (int i = 1; i < args.Length; i++)
        {
            // The pattern covers both names before the && applies, so an option in last place has
            // no value and falls to the else branch as unexpected. ++i steps over the value; a
            // repeated option keeps its last value.
            if (args[i] is "--src" or "--out" && i + 1 < args.Length)
            {
                if (args[i] == "--src")
                {
                    src = args[++i];
                }
                else
                {
                    outDir = args[++i];
                }
            }
            else
            {
                Console.Error.WriteLine($"unexpected argument \"{args[i]}\"\n\n{Usage}");
                return 2;
            }
        }
        // Run relies on this check when it uses outDir! for publish; build has a default folder
        // and can do without.
        if (command == "publish" && outDir == null)
        {
            Console.Error.WriteLine("publish needs --out DIR");
            return 2;
        }
        // An explicit --src wins; otherwise the search starts from the working folder and, if that
        // finds nothing, from the builder's own folder.
        src ??= ContentSources.FindDefaultRoot(Directory.GetCurrentDirectory()) ?? ContentSources.FindDefaultRoot(AppContext.BaseDirectory);
        if (src == null)
        {
            Console.Error.WriteLine("content/src not found above the working folder; pass --src DIR");
            return 2;
        }
        // These three kinds of failure become one line and exit code 1; an exception of another
        // type passes through.
        try
        {
            return Run(command, Path.GetFullPath(src), outDir);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int Run(string command, string src, string? outDir)
    {
        var total = Stopwatch.StartNew();
        ContentSources sources = ContentSources.Load(src);
        var problems = new Problems();
        // Contact sheets are asked for in build only, the one command of the three that writes
        // them out.
        BuildOutput? output = BuildPipeline.Run(sources, problems, sheets: command == "build");
        if (output == null)
        {
            foreach (string problem in problems.Items)
            {
                Console.Error.WriteLine(problem);
            }
            Console.Error.WriteLine($"{problems.Items.Count} problem(s); nothing written.");
            return 1;
        }
        foreach (var (stage, time) in output.Timings)
        {
            Console.WriteLine($"  {stage,-26} {time.TotalSeconds,6:F2} s");
        }
        foreach (string line in MixReport(output.Mix))
        {
            Console.WriteLine(line);
        }
        // Cut-off sprites are only reported here; the count does not change the exit code.
        int cut = output.Atlases.Sum(a => a.Clipped);
        Console.WriteLine($"  atlases: {output.Atlases.Count}, {output.Atlases.Sum(a => a.Sprites)} sprites, {cut} cut off by their cells");
        int sounds = output.Sounds.Count, mods = output.Catalog.Mods.Count;
        switch (command)
        {
            case "validate":
                Console.WriteLine($"valid: {mods} mods, {sounds} sounds, {output.Assets.Files.Count} assets ({total.Elapsed.TotalSeconds:F1} s)");
                return 0;
            case "build":
                // The trim matters: GetDirectoryName of "/content/src/" is "/content/src", which
                // would put the default folder inside the sources. Trimmed, the result is
                // "/content/build".
                string root = outDir ?? Path.Combine(Path.GetDirectoryName(src.TrimEnd(Path.DirectorySeparatorChar))!, "build");
                output.WithContactSheets().WriteTo(root);
                Console.WriteLine($"built {mods} mods, {sounds} sounds, {output.Assets.Files.Count} assets into {root} ({total.Elapsed.TotalSeconds:F1} s)");
                return 0;
            // Only publish can get here, since Main lets no other command through.
            default:
                Packager.Publish(sources, output.Data, output.Assets).WriteTo(outDir!);
                Console.WriteLine($"published release {AppInfo.Version} into {Path.GetFullPath(outDir!)} ({total.Elapsed.TotalSeconds:F1} s)");
                return 0;
        }
    }

    /// <summary>The figures a sound designer tunes by: one line per mod.</summary>
    internal static IEnumerable<string> MixReport(IReadOnlyList<MixFigures> mix)
    {
        if (mix.Count == 0)
        {
            yield break;
        }
        // The header is spaced to fit the field widths of the row below, so change both together.
        yield return "  mod  loudness (LUFS)        spread   8 loudest: limiter  engaged   + bonus: limiter  engaged   two of a kind: loudest pair        closest to another mod            centroid  icon contrast  worst click              closest cover";
        foreach (MixFigures m in mix)
        {
            // The invariant culture keeps the decimal point the same on each machine. The limiter
            // figures are printed with their sign turned, shares as percentages (0.125 is 12.5 %),
            // and the pair's peak in decibels of full scale: 20 * log10(0.5) is about -6.0 dBFS.
            yield return string.Create(CultureInfo.InvariantCulture,
                $"  {m.ModId,3}  {m.QuietestLufs,6:F1} to {m.LoudestLufs,6:F1}     {m.SpreadLu,4:F1} LU  {-m.StackReductionDb,6:F1} dB      {m.StackEngagedShare,6:P1}   {-m.BonusReductionDb,6:F1} dB      {m.BonusEngagedShare,6:P1}   {20 * Math.Log10(m.LoudestPairPeak),5:F1} dBFS ({m.LoudestPair})   {m.ClosestOther:F3} ({m.ClosestPair})   {m.CentroidHz,5:F0} Hz   {m.IconContrast:F3}      {m.WorstClick,4:F1} ({m.WorstClickSound})   {m.ClosestCover:F3} (mod {m.ClosestCoverMod})");
        }
    }
}
