/*
 * Declares the export sub-command and hooks it into the root command that GameCommandLine parses.
 * Nothing renders at that point: the action runs only after an error-free parse, turns the parsed
 * values into engine options and returns the result of MixExportCommand.Run as the exit code.
 */
using System.CommandLine;
using Quorvel.Engine;
using Quorvel.Engine.Platform;
using Quorvel.Game.Mixes;

namespace Quorvel.App;

/// <summary>
/// <c>Quorvel export MIXFILE --out FILE.wav|FILE.ogg [--bits 16|24] [--data-dir DIR]</c>: renders
/// a mix to an audio file without opening a window.
/// </summary>
internal static class ExportCommandLine
{
    /// <summary>
    /// The settings come as a delegate so configuration is read only when export actually runs, not
    /// for help or a normal start.
    /// </summary>
    public static void AddTo(RootCommand root, Func<IReadOnlyDictionary<string, string?>> settings)
    {
        var mix = new Argument<string>("MIXFILE") { Description = "The mix file (" + MixFile.Extension + ") to render." };
        var output = new Option<string>("--out")
        {
            Description = "The audio file to write: .wav (48 kHz PCM) or .ogg (Vorbis).",
            HelpName = "FILE",
            Required = true,
        };
        var bits = new Option<int>("--bits") { Description = "Bits per sample of a WAV file: 16 or 24.", DefaultValueFactory = _ => 16 };
        // A value such as 32 becomes a parse error, so the action sees only 16 or 24.
        bits.AcceptOnlyFromAmong("16", "24");
        var dataDir = new Option<string?>(EnginePaths.DataDirOption) { Description = "The player's data folder the game uses, if not the platform's.", HelpName = "DIR" };
        var export = new Command("export", "Render a mix to an audio file, without a window.") { mix, output, bits, dataDir };
        export.SetAction(r =>
        {
            string? dir = r.GetValue(dataDir) is { } d ? Path.GetFullPath(d) : null;
            // One named folder serves as data, cache and state alike, matching how Program.Play
            // treats the same option.
            PlatformFolders folders = dir != null ? new PlatformFolders(dir, dir, dir) : EnginePaths.DefaultFolders(Program.App);
            var options = new EngineOptions
            {
                App = Program.App,
                DataDirectory = folders.Data,
                CacheDirectory = folders.Cache,
                StateDirectory = folders.State,
                ContentDirectory = EnginePaths.ContentDirectory,
                Configuration = settings(),
            };
            // The parser rejects a line lacking MIXFILE or --out, so neither is null here.
            return MixExportCommand.Run(r.GetValue(mix)!, r.GetValue(output)!, r.GetValue(bits), options, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        root.Subcommands.Add(export);
    }
}
