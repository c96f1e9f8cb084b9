using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Resources;
using Quorvel.Game.Screens;

namespace Quorvel.Game.Mixes;

/// <summary>
/// <c>Quorvel export MIXFILE --out FILE.wav|.ogg [--bits 16|24]</c>: renders a mix without a
/// window. The install's tables and loops are read by the game's own loaders on a headless engine,
/// so the file sounds as the mix does in the game.
/// </summary>
public static class MixExportCommand
{
    public const int Ok = 0;
    public const int BadArguments = 2;
    public const int UnreadableMix = 3;
    public const int NotPlayable = 4;
    public const int ExportFailed = 5;


    // Reading the tables and decoding a few loops takes a second or two; a minute means something is stuck.
    private static readonly TimeSpan s_loadTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Renders the mix at <paramref name="mixPath"/> to <paramref name="outPath"/> (its extension
    /// picks WAV or OGG; <paramref name="bits"/> is the WAV sample size) on a headless engine made
    /// with <paramref name="options"/>, and returns the exit code.
    /// </summary>
    public static int Run(string mixPath, string outPath, int bits, EngineOptions options, TextWriter output, TextWriter error)
    {
        MixAudioFormat format;
        try
        {
            format = MixExporter.FormatOf(outPath);
        }
        catch (ArgumentException e)
        {
            error.WriteLine("Quorvel export: " + e.Message);
            return BadArguments;
        }

        if (bits is not (16 or 24))
        {
            error.WriteLine($"Quorvel export: --bits is 16 or 24, not {bits}");
            return BadArguments;
        }

        if (format == MixAudioFormat.Wav16 && bits == 24)
        {
            format = MixAudioFormat.Wav24;
        }

        MixRecording mix;
        try
        {
            mix = MixFile.Read(mixPath);
        }
        catch (MixFileException e)
        {
            error.WriteLine("Quorvel export: " + e.Message);
            return UnreadableMix;
        }

        using var host = new HeadlessHost(options);
        MixClips clips;
        try
        {
            if (!LoadInstall(host, out string? problem))
            {
                error.WriteLine("Quorvel export: " + problem);
                return ExportFailed;
            }

            List<MixProblem> problems = MixCompatibility.Check(mix, TableMixLibrary.Instance);
            if (problems.Count > 0)
            {
                error.WriteLine($"Quorvel export: {mixPath} cannot be played here: " + string.Join("; ", problems.Select(p => p.Describe())));
                return NotPlayable;
            }

            clips = Await(host, () => MixClips.LoadAsync(mix), "the mix's loops");
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            error.WriteLine("Quorvel export: " + e.Message);
            return ExportFailed;
        }

        try
        {
            MixExporter.Export(mix, clips.Get, outPath, format);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Quorvel export: {outPath} could not be written ({e.Message})");
            return ExportFailed;
        }

        output.WriteLine($"{Path.GetFullPath(outPath)}: {mix.Duration.TotalSeconds:0.0} s");
        return Ok;
    }

    // The configuration tables (the same pipeline the loading screen runs, without its other jobs)
    // and the packaged-asset catalogue.
    private static bool LoadInstall(HeadlessHost host, out string? problem)
    {
        FirstScene.RegisterGameComponents();
        bool configured = false;
        host.Engine.Post(() =>
        {
            QuorvelResourceManager manager = QuorvelResourceManager.Instance;
            manager.BeginInit(() => manager.LoadAllConfig(() => configured = true));
        });
        var catalog = host.Engine.Assets.InitializeAsync();
        if (!RunUntil(host, () => configured && catalog.IsDone))
        {
            problem = "the game's content did not load within a minute";
            return false;
        }

        // The player's own mods of the data folder, as the game loads them at its start (a refused
        // package is logged and left out; a mix that needs it is then named as not playable).
        Task? playerMods = null;
        host.Engine.Post(() => playerMods = PlayerModLibrary.Instance.LoadAllAsync());
        if (!RunUntil(host, () => playerMods is { IsCompleted: true }))
        {
            problem = "the player's mods did not load within a minute";
            return false;
        }

        if (playerMods!.Exception is { } failed)
        {
            Quorvel.Engine.Diagnostics.Log.Warning("The player's mods could not be loaded: " + failed.GetBaseException().Message);
        }

        problem = null;
        return true;
    }

    private static T Await<T>(HeadlessHost host, Func<Task<T>> start, string what)
    {
        Task<T>? task = null;
        host.Engine.Post(() => task = start());
        if (!RunUntil(host, () => task is { IsCompleted: true }))
        {
            throw new TimeoutException(what + " did not load within a minute");
        }

        return task!.GetAwaiter().GetResult();
    }

    private static bool RunUntil(HeadlessHost host, Func<bool> done)
    {
        DateTime deadline = DateTime.UtcNow + s_loadTimeout;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            host.Step();
            if (host.Engine.MainThread.Pending == 0)
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }
}
